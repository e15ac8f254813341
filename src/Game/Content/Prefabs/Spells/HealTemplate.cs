using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Spells;

/// <summary>The object of a spell that heals the heroes on its cells: its behaviour and the holder that names it, on an object named Heal.</summary>
public sealed class HealTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/Spells/Heal";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var behaviour = new Heal();
        return new SceneObject("Heal") { Components = { behaviour, new SpellHolder { spell = behaviour } } };
    }
}
