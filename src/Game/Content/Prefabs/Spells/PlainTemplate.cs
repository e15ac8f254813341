using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Spells;

/// <summary>The object of a spell that strikes its cells once: an empty object named Plain.</summary>
public sealed class PlainTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/Spells/Plain";

    /// <inheritdoc />
    public SceneObject Build() => new("Plain");
}
