namespace Ninefold.Rules;

/// <summary>What a spell does to the heroes it strikes; a spell record gives it by number, and 0 is no kind.</summary>
public enum SpellKind
{
    /// <summary>Takes health from the enemies in its strike area.</summary>
    Damage = 1,

    /// <summary>Gives health back to the living allies in its strike area.</summary>
    Heal = 2,
}
