using Ninefold.Game.Scripts.Interface.Battle;
using Ninefold.Game.Scripts.Models;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The battle-side record of one player hero; the spawner fills in its side, cell, stats and figure. Its full health
/// is the one the server sent with the stats it came onto the field with, else their health.
/// </summary>
public sealed class Hero : AttackableObject, IAiObject
{
    private int _fullHealth;

    /// <summary>A hero with id 0, to be filled in by the spawner.</summary>
    public Hero()
    {
    }

    /// <summary>A hero whose id is the player hero's.</summary>
    public Hero(PlayerHero hero)
    {
        ID = hero.id;
        playerHero = hero;
    }

    /// <summary>The battle stats the server sent; setting them takes their full health (else their health) as the hero's.</summary>
    public override Stats Stats
    {
        get => base.Stats;
        set
        {
            base.Stats = value;
            _fullHealth = Math.Max(value.health, value.fullHealth ?? 0);
        }
    }

    /// <summary>
    /// The health the bars measure against, the same full health the server measures a side's share by at the turn
    /// limit: a weakened hero's bar starts part empty, and a hero sent again on a rejoin keeps its bar.
    /// </summary>
    public int FullHealth => _fullHealth;

    /// <summary>The profile hero this battle hero stands for.</summary>
    public PlayerHero? playerHero { get; set; }

    /// <summary>Reserved; nothing calls it.</summary>
    public void OnKill(IAttackableObject killed) => throw new NotImplementedException();
}
