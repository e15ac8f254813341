using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Content.Prefabs.Items;

/// <summary>The object of a sword: an empty object named Sword.</summary>
public sealed class SwordTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/Items/Sword";

    /// <inheritdoc />
    public SceneObject Build() => new("Sword");
}
