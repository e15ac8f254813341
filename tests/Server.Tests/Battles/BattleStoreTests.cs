using Ninefold.Server.Battles;
using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests.Battles;

/// <summary>What the store keeps of battles: the rewards in one transaction, and the tutorial offered once.</summary>
public sealed class BattleStoreTests : IDisposable
{
    private readonly StoreFixture _store = new("ninefold-battle-store-");

    [Fact]
    public async Task A_reward_adds_gold_and_the_item_and_moves_only_the_account_s_own_heroes_on()
    {
        var store = _store.Open();
        await store.CreateAccountAsync(StoreFixture.Account("winner", "Winner"));
        await store.CreateAccountAsync(StoreFixture.Account("other", "Other"));
        var winner = (await store.LoadProfileAsync("winner"))!;
        var other = (await store.LoadProfileAsync("other"))!;
        var mine = winner.Heroes[0].Id;
        var theirs = other.Heroes[0].Id;

        await store.CommitBattleRewardAsync(winner.Account.Id, new BattleReward(true, 50, 30, 2, 10, 1, 1, 1, [new HeroProgress(mine, 3, 7, 2), new HeroProgress(theirs, 9, 9, 8)]));
        await store.CommitBattleRewardAsync(winner.Account.Id, new BattleReward(true, 50, 30, 2, 20, 0, 4, 1, []));

        var after = (await store.LoadProfileAsync("winner"))!;
        Assert.Equal((2, 20, winner.Account.Gold + 60), (after.Account.Level, after.Account.Xp, after.Account.Gold));
        Assert.Equal([new OwnedItem(1, 4), new OwnedItem(4, 1)], after.Items.OrderBy(i => i.ItemId));
        Assert.Equal((3, 7), (after.Heroes[0].Level, after.Heroes[0].Xp));
        Assert.Equal(other.Heroes, (await store.LoadProfileAsync("other"))!.Heroes);
    }

    [Fact]
    public async Task The_tutorial_is_taken_once()
    {
        var store = _store.Open();
        await store.CreateAccountAsync(StoreFixture.Account("new", "Newcomer"));
        var id = (await store.LoadProfileAsync("new"))!.Account.Id;
        Assert.True(await store.TakeTutorialAsync(id));
        Assert.False(await store.TakeTutorialAsync(id));
    }

    public void Dispose() => _store.Dispose();
}
