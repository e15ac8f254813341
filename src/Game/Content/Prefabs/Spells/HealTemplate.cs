using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Spells;

/// <summary>The object of a spell that heals the heroes on its cells: an empty object named Heal.</summary>
public sealed class HealTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/Spells/Heal";

    /// <inheritdoc />
    public SceneObject Build() => new("Heal");
}
