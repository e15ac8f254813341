using Ninefold.Rules;
using Ninefold.Rules.Geometry;

namespace Ninefold.Server.Battles;

/// <summary>
/// One hero on the battle field: who it is, its side and cell, its full stats and current health, and what it has
/// done in the running turn. A hero at 0 health stays on its cell and cannot act.
/// </summary>
public sealed class BattleHero
{
    /// <summary>
    /// A hero of <paramref name="team"/> standing on <paramref name="cell"/> with <paramref name="health"/> (its full
    /// health when none, and never more).
    /// </summary>
    public BattleHero(int id, TeamID team, int ownerId, int templateId, int level, IReadOnlyList<int> spells, BattleStats stats, GridPoint cell, int? health = null)
    {
        Id = id;
        Team = team;
        OwnerId = ownerId;
        TemplateId = templateId;
        Level = level;
        Spells = spells;
        MaximumStats = stats;
        Health = Math.Clamp(health ?? stats.Health, 1, Math.Max(1, stats.Health));
        Cell = cell;
    }

    /// <summary>The hero's id in this battle: the owned hero's id, or a computer hero's own.</summary>
    public int Id { get; }

    /// <summary>The side it fights for.</summary>
    public TeamID Team { get; }

    /// <summary>The owning account's id; 0 for a computer hero.</summary>
    public int OwnerId { get; }

    /// <summary>Its hero template.</summary>
    public int TemplateId { get; }

    /// <summary>Its level.</summary>
    public int Level { get; }

    /// <summary>Its spell slots 1 to 4, 0 for an empty slot.</summary>
    public IReadOnlyList<int> Spells { get; }

    /// <summary>Its stats at full health.</summary>
    public BattleStats MaximumStats { get; }

    /// <summary>Its health now, from 0 to its maximum.</summary>
    public int Health { get; internal set; }

    /// <summary>The cell it stands on.</summary>
    public GridPoint Cell { get; internal set; }

    /// <summary>Whether it has walked in the running turn.</summary>
    public bool HasMoved { get; internal set; }

    /// <summary>Whether it has cast in the running turn.</summary>
    public bool HasCast { get; internal set; }

    /// <summary>Whether it is out of the fight.</summary>
    public bool IsDead => Health <= 0;

    /// <summary>Its stats with the current health, as the client is sent them.</summary>
    public BattleStats CurrentStats => MaximumStats with { Health = Health };

    /// <summary>Whether spell <paramref name="spellId"/> is in one of its slots.</summary>
    public bool Knows(int spellId) => spellId > 0 && Spells.Contains(spellId);
}
