using Ninefold.Game.Scripts.Interface.Battle;
using Ninefold.Game.Scripts.Models;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The battle-side record of one player hero; the spawner fills in its side, cell, stats and figure. The stats it is
/// given are the ones it came onto the field with, and their health is its full health from then on.
/// </summary>
public sealed class Hero : AttackableObject, IAiObject
{
    private int _healthOnArrival;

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

    /// <summary>
    /// The battle stats the server sent; setting them raises a health below none to none and takes the larger of their
    /// full health and their health as the hero's full health.
    /// </summary>
    public override Stats Stats
    {
        get => base.Stats;
        set
        {
            value.health = Math.Max(value.health, 0);
            base.Stats = value;
            // A full health below the health it comes with would put the bar past its end: the larger one counts.
            _healthOnArrival = Math.Max(value.maxHealth, value.health);
        }
    }

    /// <summary>
    /// The health the bars measure against: the full health the server sent with the hero, or the health it came onto
    /// the field with when the server sent none or a smaller one.
    /// </summary>
    public int FullHealth => _healthOnArrival;

    /// <summary>The profile hero this battle hero stands for.</summary>
    public PlayerHero? playerHero { get; set; }

    /// <summary>Reserved; nothing calls it.</summary>
    public void OnKill(IAttackableObject killed) => throw new NotImplementedException();
}
