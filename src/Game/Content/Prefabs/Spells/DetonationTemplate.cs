using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Spells;

/// <summary>The object of a spell that bursts over its cells: its behaviour and the holder that names it, on an object named Detonation.</summary>
public sealed class DetonationTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/Spells/Detonation";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var behaviour = new Detonation();
        return new SceneObject("Detonation") { Components = { behaviour, new SpellHolder { spell = behaviour } } };
    }
}
