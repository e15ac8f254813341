using System.Text.Json;

namespace Ninefold.Game.Scripts.Models;

/// <summary>A battle hero's stat block.</summary>
public sealed class Stats
{
    /// <summary>Health points.</summary>
    public int health;

    /// <summary>Attack.</summary>
    public int attack;

    /// <summary>Shield.</summary>
    public int shield;

    /// <summary>Cells the hero can walk in a turn.</summary>
    public int movement;

    /// <summary>The full health the health counts against, when the server sent one (a hero that came weakened or hurt).</summary>
    public int? fullHealth;

    /// <summary>A stat block from a stats object.</summary>
    public static Stats From(StatsInfo stats) => new()
    {
        health = stats.Health,
        attack = stats.Attack,
        shield = stats.Shield,
        movement = stats.Movement,
        fullHealth = stats.FullHealth,
    };
}
