using Ninefold.Game.Scripts.Interface.Battle;
using Ninefold.Game.Scripts.Models;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>The battle-side record of one player hero; the spawner fills in its side, cell, stats and figure.</summary>
public sealed class Hero : AttackableObject, IAiObject
{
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

    /// <summary>The profile hero this battle hero stands for.</summary>
    public PlayerHero? playerHero { get; set; }

    /// <summary>Reserved; nothing calls it.</summary>
    public void OnKill(IAttackableObject killed) => throw new NotImplementedException();
}
