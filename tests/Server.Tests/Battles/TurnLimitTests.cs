/*
 * Plays small battles to their turn limit and checks how the end is decided and what a draw pays.
 * The theory builds a BattleState in memory, sets each hero's remaining health by hand and lets
 * the last turn run out, so the winner follows from the shares alone. The draw test fields heroes
 * of two stored profiles, ends both turns without damage and passes the battle to
 * BattleSettlement, then reads the accounts back. Calls must run in order: preparation, placing,
 * turns, then settlement.
 */
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Battles;
using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;

using static Ninefold.Server.Tests.Battles.BattleFixture;

namespace Ninefold.Server.Tests.Battles;

/// <summary>Every battle ends: when the limit's last turn ends, the larger share of its starting health left wins, and equal shares are a draw paid as a loss.</summary>
public sealed class TurnLimitTests : IDisposable
{
    private readonly StoreFixture _store = new("ninefold-turn-limit-");

    // Each side's heroes as (full health, health left); the shares, not the sums, decide.
    public static TheoryData<(int Full, int Left)[], (int Full, int Left)[], TeamID?> Shares => new()
    {
        { [(100, 60)], [(200, 100)], TeamID.BLUE },
        { [(100, 40)], [(200, 100)], TeamID.RED },
        { [(100, 50)], [(200, 100)], null },
        { [(100, 100), (100, 0)], [(150, 100)], TeamID.RED },
        { [(90, 90)], [(150, 75)], TeamID.BLUE },
        { [(100, 100)], [(100, 100)], null },
    };

    /// <summary>
    /// In the fourth row both sides have 100 health left, but BLUE's is 100 of 200 and RED's 100 of
    /// 150, so RED wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shares))]
    public void The_end_of_the_last_turn_gives_the_battle_to_the_larger_share_of_health_left(
        (int Full, int Left)[] blue, (int Full, int Left)[] red, TeamID? winner)
    {
        var id = 0;
        // ToList runs the selectors once. A second enumeration would raise the ids and build new
        // heroes, and the health set below would miss the ones placed.
        var heroes = blue.Select((h, i) => (Hero: Hero(++id, TeamID.BLUE, 2, i, health: h.Full), h.Left))
            .Concat(red.Select((h, i) => (Hero: Hero(++id, TeamID.RED, 6, i, health: h.Full), h.Left)))
            .ToList();
        var battle = new BattleState(Catalog, 4, turnLimit: 4);
        battle.StartPreparation();
        foreach (var (hero, _) in heroes)
        {
            var cell = hero.Cell;
            // A hero enters from its side's outer column and gets its listed cell back after Place
            // accepts it, which a null result shows.
            hero.Cell = new GridPoint(hero.Team == TeamID.BLUE ? 0 : 8, cell.Y);
            Assert.Null(battle.Place(hero, out _));
            hero.Cell = cell;
        }

        battle.StartTurns();
        // Health drops after the turns have started, so the full values remain the starting health
        // the shares are measured against.
        foreach (var (hero, left) in heroes)
        {
            hero.Health = left;
        }

        var seen = new List<(int, int)>();
        for (var turn = 1; turn < 4; turn++)
        {
            seen.Add((battle.TurnNumber, battle.TurnsLeft));
            Assert.True(battle.EndTurn(battle.Turn));
        }

        seen.Add((battle.TurnNumber, battle.TurnsLeft));
        Assert.Equal(BattlePhase.Turns, battle.Phase);
        // The fourth turn ends by its clock. One missed turn is short of the three that forfeit,
        // so the limit decides.
        Assert.True(battle.TurnRanOut(battle.Turn, away: false, missedTurnsToForfeit: 3));

        Assert.Equal([(1, 3), (2, 2), (3, 1), (4, 0)], seen);
        Assert.Equal((BattlePhase.Ended, winner, winner == null), (battle.Phase, battle.Winner, battle.IsDraw));
    }

    [Fact]
    public async Task A_draw_pays_both_sides_that_fought_as_a_loss_and_adds_to_their_losses_in_a_row()
    {
        var store = _store.Open();
        await store.CreateAccountAsync(StoreFixture.Account("blue", "Bluebell"));
        await store.CreateAccountAsync(StoreFixture.Account("red", "Redwing"));
        var blue = (await store.LoadProfileAsync("blue"))!;
        var red = (await store.LoadProfileAsync("red"))!;
        var battle = new BattleState(Catalog, 4, turnLimit: 2);
        battle.StartPreparation();
        Assert.Null(battle.Place(Hero(blue.Heroes[0].Id, TeamID.BLUE, 0, 2), out _));
        Assert.Null(battle.Place(Hero(red.Heroes[0].Id, TeamID.RED, 8, 2), out _));
        battle.StartTurns();
        // Each side moves and nobody is hurt, so the second turn ends with equal, full shares.
        Assert.Null(battle.Move(TeamID.BLUE, blue.Heroes[0].Id, new GridPoint(1, 2)));
        Assert.True(battle.EndTurn(TeamID.BLUE));
        Assert.Null(battle.Move(TeamID.RED, red.Heroes[0].Id, new GridPoint(7, 2)));
        Assert.True(battle.EndTurn(TeamID.RED));
        Assert.True(battle.IsDraw);

        var settled = await new BattleSettlement(store, new BattleRewards(Catalog)).SettleAsync(
            battle, [Seat(blue), Seat(red)], [], new Random(1));

        foreach (var (team, key) in new[] { (TeamID.BLUE, "blue"), (TeamID.RED, "red") })
        {
            var reward = settled.RewardOf(team);
            Assert.Equal((false, 12, 5), (reward.Won, reward.Xp, reward.Gold));
            Assert.Equal(1, (await store.LoadProfileAsync(key))!.Account.LossStreak);
        }
    }

    public void Dispose() => _store.Dispose();

    private static BattleSeat Seat(Profile profile) => new(profile.Account.AccountKey, profile.Account.Id, null, []);
}
