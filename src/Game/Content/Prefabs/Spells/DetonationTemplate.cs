using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Spells;

/// <summary>The object of a spell that bursts over its cells: an empty object named Detonation.</summary>
public sealed class DetonationTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/Spells/Detonation";

    /// <inheritdoc />
    public SceneObject Build() => new("Detonation");
}
