using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Battles;

namespace Ninefold.Server.Tests.Battles;

/// <summary>Battles over the shipped content, with heroes of chosen stats on chosen cells.</summary>
internal static class BattleFixture
{
    /// <summary>Pebble Shot: a damage spell aimed within two steps, striking one cell.</summary>
    public const int Shot = 1;

    /// <summary>Mending Fold: a heal aimed within two steps, striking one cell.</summary>
    public const int Mend = 4;

    private static readonly Lazy<ContentCatalog> Shipped = new(() => ContentCatalog.Load(ContentCatalog.DefaultFolder));

    public static ContentCatalog Catalog => Shipped.Value;

    /// <summary>A battle in its preparation, as it stands once every player's screen has loaded.</summary>
    public static BattleState NewBattle(int maximumHeroes = 4)
    {
        var battle = new BattleState(Catalog, maximumHeroes);
        battle.StartPreparation();
        return battle;
    }

    public static BattleHero Hero(int id, TeamID team, int x, int y, int health = 100, int attack = 10, int shield = 0, int movement = 3, params int[] spells) =>
        new(id, team, team == TeamID.BLUE ? 1 : 0, 1, 1, spells.Length == 0 ? [Shot] : spells, new BattleStats(health, attack, shield, movement), new GridPoint(x, y));

    /// <summary>A battle in its first turn (BLUE's) with the heroes placed, each side's on its own zone first and then walked in place.</summary>
    public static BattleState InTurns(params BattleHero[] heroes)
    {
        var battle = NewBattle();
        var cells = new Dictionary<int, GridPoint>();
        var zone = new Dictionary<TeamID, int> { [TeamID.BLUE] = 0, [TeamID.RED] = 0 };
        foreach (var hero in heroes)
        {
            // Placement takes only the zones; the hero is placed there and then stood on its cell.
            cells[hero.Id] = hero.Cell;
            var slot = zone[hero.Team]++;
            hero.Cell = new GridPoint(hero.Team == TeamID.BLUE ? slot / 5 : 8 - (slot / 5), slot % 5);
            Assert.Null(battle.Place(hero, out _));
        }

        battle.StartTurns();
        foreach (var hero in battle.Heroes)
        {
            hero.Cell = cells[hero.Id];
        }

        return battle;
    }
}
