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

    /// <summary>Full health when the server says the hero is not at it (0: <see cref="health"/> is full).</summary>
    public int maxHealth;

    /// <summary>A stat block from a stats object.</summary>
    public static Stats From(StatsInfo stats) => new()
    {
        health = stats.Health,
        attack = stats.Attack,
        shield = stats.Shield,
        movement = stats.Movement,
        maxHealth = stats.MaxHealth ?? 0,
    };
}
