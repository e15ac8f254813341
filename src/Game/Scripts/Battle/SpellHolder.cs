using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>Carries a spell's behaviour on the spell's template object.</summary>
public sealed class SpellHolder : Component
{
    /// <summary>The behaviour.</summary>
    public Spell? spell;
}
