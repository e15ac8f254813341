using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Content.Prefabs.Items;

/// <summary>The object of a potion: an empty object named Potion.</summary>
public sealed class PotionTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/Items/Potion";

    /// <inheritdoc />
    public SceneObject Build() => new("Potion");
}
