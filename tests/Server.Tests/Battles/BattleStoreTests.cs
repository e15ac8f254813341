/*
 * Plays short battles in memory, settles them through BattleSettlement, then reloads profiles from
 * the store to check that what was reported is also what was kept. Tests that take a StoreKind
 * open a fixture of their own for that database; the others use _store. For the settlement tests,
 * TwoAccountsAsync supplies the profiles as they stood before the battle, and Seat and Computer
 * fill the seats in the order BLUE, RED. Two tests skip the battle and call the store directly.
 */
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Battles;
using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;

using static Ninefold.Server.Tests.Battles.BattleFixture;

namespace Ninefold.Server.Tests.Battles;

/// <summary>What the store keeps of battles, on each kind of database: the rewards in one transaction and the settlement that commits them, and the tutorial offered once.</summary>
public sealed class BattleStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so accounts created through
    /// this fixture are not seen by the next case.
    /// </summary>
    private readonly StoreFixture _store = new("ninefold-battle-store-");

    /// <summary>
    /// Two rewards are committed in a row, so the second has to build on what the first stored and
    /// not on the profile loaded at the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task A_reward_adds_experience_gold_and_the_item_to_what_is_held_and_moves_only_the_account_s_own_heroes_on(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-battle-store-", kind);
        var store = fixture.Open();
        await store.CreateAccountAsync(StoreFixture.Account("winner", "Winner"));
        await store.CreateAccountAsync(StoreFixture.Account("other", "Other"));
        var winner = (await store.LoadProfileAsync("winner"))!;
        var other = (await store.LoadProfileAsync("other"))!;
        var mine = winner.Heroes[0].Id;
        var theirs = other.Heroes[0].Id;

        // The levels a reward names were worked out from an older copy of the account; the commit adds its
        // experience to what the account holds (level 1 needs 100) and answers with the levels so reached.
        var first = await store.CommitBattleRewardAsync(winner.Account.Id, new BattleReward(true, 50, 30, 9, 9, 8, 1, 1, [new HeroProgress(mine, 3, 7, 2), new HeroProgress(theirs, 9, 9, 8)]));
        // The reward again claims level 9, but the store adds 60 to the 50 it holds: 110 is 100
        // for level 1 and 10 left over, hence level 2 with 10 and one level gained.
        var second = await store.CommitBattleRewardAsync(winner.Account.Id, new BattleReward(true, 60, 30, 9, 9, 8, 4, 1, [new HeroProgress(mine, 3, 7, 2)]));

        Assert.Equal((1, 50, 0), (first.Level, first.LevelXp, first.LevelUps));
        // The other account's hero was named in the reward too, yet it is missing from the answer,
        // and the last assertion shows it unchanged in the store.
        Assert.Equal([new HeroProgress(mine, 1, 50, 0)], first.Heroes);
        Assert.Equal((2, 10, 1), (second.Level, second.LevelXp, second.LevelUps));
        Assert.Equal([new HeroProgress(mine, 2, 10, 1)], second.Heroes);
        var after = (await store.LoadProfileAsync("winner"))!;
        Assert.Equal((2, 10, winner.Account.Gold + 60), (after.Account.Level, after.Account.Xp, after.Account.Gold));
        // Item 1 ends at 4 after one was added, so a held item is counted up, while item 4 gets an
        // entry with a count of 1. Sorting makes the check independent of the order the store
        // returns.
        Assert.Equal([new OwnedItem(1, 4), new OwnedItem(4, 1)], after.Items.OrderBy(i => i.ItemId));
        Assert.Equal((2, 10), (after.Heroes[0].Level, after.Heroes[0].Xp));
        Assert.Equal(other.Heroes, (await store.LoadProfileAsync("other"))!.Heroes);
    }

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task The_tutorial_is_taken_once(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-battle-store-", kind);
        var store = fixture.Open();
        await store.CreateAccountAsync(StoreFixture.Account("new", "Newcomer"));
        var id = (await store.LoadProfileAsync("new"))!.Account.Id;
        // The first call claims the tutorial and returns true; the second finds it claimed and
        // returns false, so the caller can act on the answer without a separate read.
        Assert.True(await store.TakeTutorialAsync(id));
        Assert.False(await store.TakeTutorialAsync(id));
    }

    [Fact]
    public async Task Settling_a_win_over_the_computer_commits_the_account_s_reward_and_shows_the_computer_s()
    {
        var (store, blue, _) = await TwoAccountsAsync(_store);
        var battle = InTurns(Hero(blue.Heroes[0].Id, TeamID.BLUE, 2, 2), Hero(900, TeamID.RED, 6, 2));
        Assert.True(battle.EndTurn(TeamID.BLUE));
        // RED has to act before it loses, because a loss without a walk or cast pays nothing, and
        // the computer's 12 experience and 5 gold are checked below. BLUE ends its turn first so
        // that RED may move.
        Assert.Null(battle.Move(TeamID.RED, 900, new GridPoint(6, 3)));
        battle.Forfeit(TeamID.RED);

        var settled = await Settlement(store).SettleAsync(battle, [Seat(blue), Computer], [], new Random(1));

        var won = settled.RewardOf(TeamID.BLUE);
        Assert.Equal((true, 40, 25), (won.Won, won.Xp, won.Gold));
        var after = (await store.LoadProfileAsync("blue"))!;
        // The settlement hands back the account as it stands after the commit, so it must equal a
        // fresh load and not the profile the battle began with.
        Assert.Equal(after.Account, settled.ProfileOf(TeamID.BLUE)!.Account);
        Assert.Equal(blue.Account.Gold + 25, after.Account.Gold);
        var progress = Assert.Single(won.Heroes);
        Assert.Equal((progress.Level, progress.Xp), (after.Heroes[0].Level, after.Heroes[0].Xp));

        Assert.Equal((false, 12, 5), (settled.RewardOf(TeamID.RED).Won, settled.RewardOf(TeamID.RED).Xp, settled.RewardOf(TeamID.RED).Gold));
        // The computer has a reward to show but no account behind it, so there is no profile to
        // return.
        Assert.Null(settled.ProfileOf(TeamID.RED));
    }

    /// <summary>
    /// Both cases end with BLUE as winner and RED unpaid; they differ in whether BLUE is paid,
    /// which depends on RED having placed a hero.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_side_that_placed_nobody_leaves_both_unpaid_and_a_side_that_forfeits_earns_nothing(bool redPlacedAHero)
    {
        var (store, blue, red) = await TwoAccountsAsync(_store);
        BattleState battle;
        if (redPlacedAHero)
        {
            battle = InTurns(Hero(blue.Heroes[0].Id, TeamID.BLUE, 2, 2), Hero(red.Heroes[0].Id, TeamID.RED, 6, 2));
            battle.Forfeit(TeamID.RED);
        }
        else
        {
            battle = NewBattle();
            Assert.Null(battle.Place(Hero(blue.Heroes[0].Id, TeamID.BLUE, 0, 2), out _));
            // The turns start with RED's side empty and no Forfeit is called, yet BLUE is still
            // expected to be the winner below.
            battle.StartTurns();
        }

        // The third argument names the sides that forfeited for the settlement. It is separate
        // from battle.Forfeit, which other tests call while passing an empty list, and there the
        // loser can still be paid.
        var settled = await Settlement(store).SettleAsync(battle, [Seat(blue), Seat(red)], redPlacedAHero ? [TeamID.RED] : [], new Random(1));

        Assert.Equal(BattleReward.None with { Won = false }, settled.RewardOf(TeamID.RED));
        // An unpaid account still gets its profile back, unlike the computer, and its contents are
        // those from before the battle.
        Assert.Equal(red.Account, settled.ProfileOf(TeamID.RED)!.Account);
        var redAfter = (await store.LoadProfileAsync("red"))!;
        Assert.Equal(red.Account, redAfter.Account);
        Assert.Equal(red.Heroes, redAfter.Heroes);
        var paid = settled.RewardOf(TeamID.BLUE);
        Assert.True(paid.Won);
        // Against a placed hero BLUE gets 40 experience and 25 gold; against an empty side it wins
        // but gets 0 experience and its gold stays the same.
        Assert.Equal(redPlacedAHero ? (40, blue.Account.Gold + 25) : (0, blue.Account.Gold), (paid.Xp, (await store.LoadProfileAsync("blue"))!.Account.Gold));
    }

    // Each step is one battle of BLUE's account against the computer: whether BLUE won, whether it walked, and what
    // it was paid, with its losses in a row as the store holds them afterwards.
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Paid_losses_in_a_row_pay_half_each_time_a_loss_without_a_walk_or_cast_pays_nothing_and_a_win_starts_again(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-battle-store-", kind);
        var (store, blue, _) = await TwoAccountsAsync(fixture);
        (bool Won, bool Walks, int Xp, int Gold, int Streak)[] steps =
        [
            (false, true, 12, 5, 1),
            (false, false, 0, 0, 1),
            (false, true, 6, 2, 2),
            (false, true, 3, 1, 3),
            (true, false, 40, 25, 0),
            (false, true, 12, 5, 1),
        ];
        // The steps depend on their order, since the streak lives in the store between battles.
        // Paid losses give 12, 6 and 3 experience and 5, 2 and 1 gold, halves rounded down. The
        // unpaid loss leaves the streak at 1, and the win sets it to 0, so the last loss pays in
        // full again.
        var heroId = blue.Heroes[0].Id;
        foreach (var step in steps)
        {
            // Gold adds up over the steps, so each one is measured against the account as loaded
            // just before its battle.
            var before = (await store.LoadProfileAsync("blue"))!.Account;
            var battle = InTurns(Hero(heroId, TeamID.BLUE, 2, 2), Hero(900, TeamID.RED, 6, 2));
            if (step.Walks)
            {
                Assert.Null(battle.Move(TeamID.BLUE, heroId, new GridPoint(2, 3)));
            }

            // The side that forfeits loses, so RED forfeits when the step is a win for BLUE.
            battle.Forfeit(step.Won ? TeamID.RED : TeamID.BLUE);
            var reward = (await Settlement(store).SettleAsync(battle, [Seat(blue), Computer], [], new Random(1))).RewardOf(TeamID.BLUE);

            var after = (await store.LoadProfileAsync("blue"))!.Account;
            Assert.Equal((step.Xp, step.Gold), (reward.Xp, reward.Gold));
            Assert.Equal((before.Gold + step.Gold, step.Streak), (after.Gold, after.LossStreak));
        }
    }

    // Each step is one battle of BLUE's account against the computer on a story map (0 for a battle off the story),
    // with the furthest map won that the store holds afterwards.
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task A_win_on_a_story_map_is_kept_as_the_furthest_won_and_a_loss_or_an_earlier_map_leaves_it(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-battle-store-", kind);
        var (store, blue, _) = await TwoAccountsAsync(fixture);
        (int Map, bool Won, int StoryWon)[] steps = [(1, true, 1), (2, false, 1), (3, true, 3), (2, true, 3), (0, true, 3)];
        // Map 3 is won although map 2 was lost, and the store goes from 1 straight to 3: it keeps
        // the highest map won and does not count wins. Winning map 2 or a battle off the story
        // afterwards leaves 3.
        var heroId = blue.Heroes[0].Id;
        foreach (var step in steps)
        {
            var battle = InTurns(Hero(heroId, TeamID.BLUE, 2, 2), Hero(900, TeamID.RED, 6, 2));
            // The walk makes a loss a paid one, so the lost step checks the story map on a reward
            // that does pay.
            Assert.Null(battle.Move(TeamID.BLUE, heroId, new GridPoint(2, 3)));
            battle.Forfeit(step.Won ? TeamID.RED : TeamID.BLUE);
            var reward = (await Settlement(store).SettleAsync(battle, [Seat(blue), Computer], [], new Random(1), step.Map)).RewardOf(TeamID.BLUE);
            // The reward names the map just won, even when it is earlier than the furthest; only
            // the stored value keeps the maximum.
            Assert.Equal(step.Won ? step.Map : 0, reward.StoryMap);
            Assert.Equal(step.StoryWon, (await store.LoadProfileAsync("blue"))!.Account.StoryWon);
        }
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// A seat without an account key and with account id 0 stands for the computer. It holds
    /// nothing that changes, so the tests can share one instance.
    /// </summary>
    private static BattleSeat Computer { get; } = new(null, 0, null, []);

    /// <summary>
    /// A new settlement for each call means nothing is remembered between battles except what the
    /// store holds.
    /// </summary>
    private static BattleSettlement Settlement(IGameStore store) => new(store, new BattleRewards(Catalog));

    private static BattleSeat Seat(Profile profile) => new(profile.Account.AccountKey, profile.Account.Id, null, []);

    /// <summary>
    /// The profiles are read before any battle, so tests can use them as the state to compare with.
    /// They do not follow later commits; load again to see those.
    /// </summary>
    private static async Task<(GameStore Store, Profile Blue, Profile Red)> TwoAccountsAsync(StoreFixture fixture)
    {
        var store = fixture.Open();
        await store.CreateAccountAsync(StoreFixture.Account("blue", "Bluebell"));
        await store.CreateAccountAsync(StoreFixture.Account("red", "Redwing"));
        return (store, (await store.LoadProfileAsync("blue"))!, (await store.LoadProfileAsync("red"))!);
    }
}
