namespace Ninefold.Server.Battles;

/// <summary>What a spell does to the heroes it strikes.</summary>
public enum SpellKind
{
    /// <summary>Takes health from the enemies in its strike area.</summary>
    Damage = 0,

    /// <summary>Gives health back to the living allies in its strike area.</summary>
    Heal = 1,
}
