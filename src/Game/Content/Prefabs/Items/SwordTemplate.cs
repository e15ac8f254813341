using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Items;

/// <summary>The object of a sword: an item holder whose behaviour has no use outside a fight.</summary>
public sealed class SwordTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/Items/Sword";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var behaviour = new Item();
        return new SceneObject("Sword") { Components = { behaviour, new ItemHolder { item = behaviour } } };
    }
}
