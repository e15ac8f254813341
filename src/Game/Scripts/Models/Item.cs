using Ninefold.Game.Scripts.Interface;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Models;

/// <summary>The behaviour of an item kind, carried by its template object; the base does nothing.</summary>
public class Item : Component, IItem
{
    /// <summary>The item's record.</summary>
    public virtual ItemData? itemData { get; set; }

    /// <summary>Uses a quantity of the item; the base does nothing and returns false.</summary>
    public virtual bool OnUse(int qty) => false;
}
