using System.Text.Json;

using Ninefold.Rules;
using Ninefold.Rules.Messages;
using Ninefold.Server.Accounts;
using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests.Battles;

/// <summary>
/// Changes a player is told of are kept whatever else changes the account at the same moment: potions, formation
/// changes and ad rewards sent while the opponent ends the battle all stay beside the battle's reward, in the profile
/// and in the database after a restart.
/// </summary>
public sealed class AcknowledgedChangesTests
{
    private const int Rounds = 24;

    private static readonly (int X, int Y)[] Cells = [(1, 4), (0, 3)];

    private static readonly GameRules Rules = new();

    [Fact]
    public async Task Item_uses_formation_changes_and_ad_rewards_raced_against_a_battle_s_end_are_all_kept_with_its_reward()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.Cheats = true;

            // Three sign-ins a round from one address; the limit on them is not what is tried here.
            o.SignInsPerAddressPerMinute = 1000;
            o.ComputerThinkTime = TimeSpan.FromMilliseconds(10);
        });
        var arena = server.Running.Servers[1].WebSocketUri;
        var table = await server.Store.LoadExperienceTableAsync();
        var expected = new List<(string AccountKey, Profile Profile)>();
        var identities = new List<DeviceIdentity>();
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                var winner = new DeviceIdentity();
                var loser = new DeviceIdentity();
                identities.Add(winner);
                identities.Add(loser);
                var (winnerExpected, loserExpected) = await RaceAsync(server, arena, winner, loser, table, round);
                expected.Add((winner.AccountKey, winnerExpected));
                expected.Add((loser.AccountKey, loserExpected));

                // The profile a new sign-in is given holds every change too.
                await using var again = await server.ConnectAsync();
                await again.HelloAsync(loser.Token(again.Audience));
                var profile = await again.ExpectAsync(TestClient.ProfileKinds);
                var account = TestClient.Read<AccountMessage>(profile[0], AccountMessage.TryRead).Account;
                Assert.Equal(
                    Summary(loserExpected.Account),
                    (account.Level, account.Xp, account.Gold, account.Diamonds));
                Assert.Equal(
                    loserExpected.Items.Select(i => (i.ItemId, i.Quantity)),
                    TestClient.Read<InventoryMessage>(profile[2], InventoryMessage.TryRead).Items.Select(i => (i.Id, i.Quantity)).Order());
            }

            await server.RestartAsync();
            foreach (var (key, profile) in expected)
            {
                var stored = (await server.Store.LoadProfileAsync(key))!;
                Assert.Equal(Summary(profile.Account), Summary(stored.Account));
                Assert.Equal(profile.Items, stored.Items);
                Assert.Equal(profile.Formation, stored.Formation);
                Assert.Equal(profile.Heroes, stored.Heroes);
            }
        }
        finally
        {
            identities.ForEach(i => i.Dispose());
        }
    }

    // One round: two new characters meet in the arena and place their heroes; the loser sends a burst of profile
    // changes while the winner's cheat ends the battle part-way through it. Returns the profiles both must hold.
    private static async Task<(Profile Winner, Profile Loser)> RaceAsync(TestServer server, Uri arena, DeviceIdentity winnerIdentity, DeviceIdentity loserIdentity, IReadOnlyList<int> table, int round)
    {
        await using var winnerConnection = await TestClient.ConnectAsync(arena);
        await using var loserConnection = await TestClient.ConnectAsync(arena);
        var winner = new BattleClient(winnerConnection, await winnerConnection.CreateAsync(winnerIdentity, "Victor " + Guid.NewGuid().ToString("N")[..6]));
        var loser = new BattleClient(loserConnection, await loserConnection.CreateAsync(loserIdentity, "Sipper " + Guid.NewGuid().ToString("N")[..6]));
        var winnerStart = (await server.Store.LoadProfileAsync(winnerIdentity.AccountKey))!;
        var loserStart = (await server.Store.LoadProfileAsync(loserIdentity.AccountKey))!;
        var potion = loserStart.Items.Single(i => BattleFixture.Catalog.Items[i.ItemId].Type == ItemType.POTION);
        var potionXp = Rules.ExperienceOfUsing(BattleFixture.Catalog.Items[potion.ItemId], 1)!.Value;
        var hero = loserStart.Heroes.Single().Id;

        await winnerConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await loserConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await Task.WhenAll(winnerConnection.ExpectAsync("FS"), loserConnection.ExpectAsync("FS"));
        await Task.WhenAll(winner.LoadAsync(), loser.LoadAsync());
        await winner.PlaceAllAsync();
        await loser.PlaceAllAsync();

        List<(string Kind, object? Keys)> burst = [];
        for (var i = 0; i < potion.Quantity; i++)
        {
            burst.Add(("UseItem", new { id = potion.ItemId, qty = 1 }));
            var (x, y) = Cells[i % Cells.Length];
            burst.Add(("SF", new { id = hero, x = (double)x, y = (double)y }));
            burst.Add(("AdShopReward", null));
        }

        // The cheat goes out after a different share of the burst each round, so the battle's end falls before,
        // between and after the changes.
        var cheatAfter = round % (burst.Count + 1);
        for (var i = 0; i < burst.Count; i++)
        {
            if (i == cheatAfter)
            {
                await winnerConnection.SendAsync("GCHEATWIN", null);
            }

            await loserConnection.SendAsync(burst[i].Kind, burst[i].Keys);
        }

        if (cheatAfter == burst.Count)
        {
            await winnerConnection.SendAsync("GCHEATWIN", null);
        }

        await loserConnection.SendAsync("TEST", null);
        var (winnerEnd, loserEnd) = (await winner.PlayToEndAsync(), await ReadToEndAsync(loserConnection));
        Assert.True(winnerEnd.Won);
        Assert.False(loserEnd.Won);

        var (cellX, cellY) = Cells[(potion.Quantity - 1) % Cells.Length];
        var loserGained = Gained(loserStart, table, loserEnd.Rewards, potionXp * potion.Quantity, Rules.AdRewardGold * potion.Quantity, Rules.AdRewardDiamonds * potion.Quantity);
        return (
            Gained(winnerStart, table, winnerEnd.Rewards, 0, 0, 0),
            loserGained with
            {
                Items = [.. loserGained.Items.Where(i => i.ItemId != potion.ItemId)],
                Formation = [new FormationCell(cellX, cellY, hero)],
            });
    }

    // Reads until both the battle's end and the answer to the closing "TEST" have come; every request of the burst
    // must have been granted, so a message box other than that answer fails.
    private static async Task<EndGameMessage> ReadToEndAsync(TestClient connection)
    {
        EndGameMessage? end = null;
        var answered = false;
        while (end == null || !answered)
        {
            var message = await connection.ReceiveAsync() ?? throw new InvalidOperationException("The connection closed during the burst.");
            switch (TestClient.Kind(message))
            {
                case "GEG":
                    end = TestClient.Read<EndGameMessage?>(message, EndGameMessage.TryRead);
                    break;
                case "MB":
                    Assert.Equal("The server hears you.", TestClient.Read<MessageBoxMessage>(message, MessageBoxMessage.TryRead).Text);
                    answered = true;
                    break;
                default:
                    break;
            }
        }

        return end;
    }

    private static Profile Gained(Profile start, IReadOnlyList<int> table, RewardInfo reward, int xp, int gold, int diamonds)
    {
        var (level, levelXp) = Experience.Progress(table, start.Account.Level, start.Account.Xp, xp + reward.Xp);
        var fought = reward.Heroes.Select(h => h.Id).ToHashSet();
        return start with
        {
            Account = start.Account with { Level = level, Xp = levelXp, Gold = start.Account.Gold + gold + reward.Gold, Diamonds = start.Account.Diamonds + diamonds },
            Heroes = [.. start.Heroes.Select(h => fought.Contains(h.Id) ? Moved(h, table, reward.Xp) : h)],
            Items = reward.ItemId > 0 ? [.. start.Items.Append(new OwnedItem(reward.ItemId, reward.Qty)).GroupBy(i => i.ItemId).Select(g => new OwnedItem(g.Key, g.Sum(i => i.Quantity))).OrderBy(i => i.ItemId)] : start.Items,
        };
    }

    private static OwnedHero Moved(OwnedHero hero, IReadOnlyList<int> table, int xp)
    {
        var (level, heroXp) = Experience.Progress(table, hero.Level, hero.Xp, xp);
        return hero with { Level = level, Xp = heroXp };
    }

    private static (int Level, int Xp, int Gold, int Diamonds) Summary(Account account) => (account.Level, account.Xp, account.Gold, account.Diamonds);

    private static (int Level, int Xp, int Gold, int Diamonds) Summary(AccountInfo account) => (account.Level, account.Xp, account.Gold, account.Diamonds);
}
