using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>
/// The store's record of the battle an account is in: written as the battle opens, filled in once the account takes
/// part, and closed in the transaction that pays the battle, so that whoever closes it first pays and nobody after.
/// </summary>
public sealed class OpenBattleStoreTests
{
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task A_battle_is_paid_once_by_whoever_closes_it_first_and_a_new_battle_replaces_the_record(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-open-battle-", kind);
        var store = fixture.Open();
        await store.CreateAccountAsync(StoreFixture.Account("key", "Fighter"));
        var profile = (await store.LoadProfileAsync("key"))!;
        var id = profile.Account.Id;
        var hero = profile.Heroes[0].Id;
        var (first, second) = (Guid.NewGuid(), Guid.NewGuid());

        Assert.Null(await store.LoadOpenBattleAsync(id));
        await store.OpenBattleAsync(id, first);
        var opened = (await store.LoadOpenBattleAsync(id))!;
        Assert.Equal((first, (int?)null, 0, false), (opened.Battle, opened.OpponentLevels, opened.Heroes.Count, opened.Fought));

        // Taking part in another battle than the one recorded changes nothing.
        await store.BattleFoughtAsync(id, second, 9, [hero]);
        Assert.False((await store.LoadOpenBattleAsync(id))!.Fought);
        await store.BattleFoughtAsync(id, first, 7, [hero, 12345]);
        var fought = (await store.LoadOpenBattleAsync(id))!;
        Assert.Equal((first, (int?)7, $"{hero},12345"), (fought.Battle, fought.OpponentLevels, string.Join(',', fought.Heroes)));

        var reward = new BattleReward(false, 14, 5, 0, 0, 0, 0, 0, [new HeroProgress(hero, 0, 0, 0)]);
        Assert.Null(await store.CloseBattleAsync(id, second, reward));
        var paid = await store.CloseBattleAsync(id, first, reward);
        Assert.Equal((14, 5, 1), (paid!.Xp, paid.Gold, paid.Heroes.Count));
        Assert.Null(await store.CloseBattleAsync(id, first, reward));
        Assert.Null(await store.LoadOpenBattleAsync(id));

        var after = (await store.LoadProfileAsync("key"))!;
        Assert.Equal((profile.Account.Gold + 5, profile.Account.Xp + 14, 1), (after.Account.Gold, after.Account.Xp, after.Account.LossStreak));

        // A battle recorded over another starts afresh, and closing it without a reward pays nothing.
        await store.OpenBattleAsync(id, first);
        await store.BattleFoughtAsync(id, first, 3, [hero]);
        await store.OpenBattleAsync(id, second);
        var replaced = (await store.LoadOpenBattleAsync(id))!;
        Assert.Equal((second, (int?)null, 0), (replaced.Battle, replaced.OpponentLevels, replaced.Heroes.Count));
        Assert.Same(BattleReward.None, await store.CloseBattleAsync(id, second, null));
        Assert.Equal(after.Account, (await store.LoadProfileAsync("key"))!.Account);
    }
}
