namespace Ninefold.Game.Scripts.Models;

/// <summary>A hero's battle values as the server computes them.</summary>
public sealed class HeroStats
{
    /// <summary>Damage dealt by an attack.</summary>
    public int Attack;

    /// <summary>Damage taken off a physical hit.</summary>
    public int Defense;

    /// <summary>Health points.</summary>
    public int HP;

    /// <summary>Tiles walked in a turn.</summary>
    public int Movement;

    /// <summary>Share of the target's resistance ignored.</summary>
    public int PierceRate;

    /// <summary>Damage taken off a spell.</summary>
    public int Resistance;

    /// <summary>Health regained every turn.</summary>
    public int Regeneration;

    /// <summary>Chance of a critical hit.</summary>
    public int CritChance;

    /// <summary>Extra damage of a critical hit.</summary>
    public int CritDamage;

    /// <summary>Chance taken off the attacker's critical chance.</summary>
    public int CritResistance;

    /// <summary>Damage taken off a critical hit.</summary>
    public int CritDefense;

    /// <summary>Extra health from healing.</summary>
    public int RecoveryRate;

    /// <summary>Share of damage dealt that heals the attacker.</summary>
    public int Lifesteal;
}
