using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Models;

/// <summary>Holds the behaviour of an item kind on the item's template object.</summary>
public sealed class ItemHolder : Component
{
    /// <summary>The item behaviour.</summary>
    public Item? item;
}
