using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Spells;

/// <summary>The object of a spell that strikes its cells once: its behaviour and the holder that names it, on an object named Plain.</summary>
public sealed class PlainTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/Spells/Plain";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var behaviour = new Spell();
        return new SceneObject("Plain") { Components = { behaviour, new SpellHolder { spell = behaviour } } };
    }
}
