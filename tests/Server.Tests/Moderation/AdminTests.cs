/*
 * Runs operator commands through Operator.RunAsync against a live TestServer and checks each from
 * several sides: the exit code and text the operator gets, what connected players receive, what
 * the store holds and what the audit lists. Commands that succeed return 0, refused ones 1.
 * Players sign in with a DeviceIdentity, whose AccountKey ties together the player list, the store
 * and the audit. The battle test bans a player in the middle of an arena battle and follows both
 * sides to the end.
 */
using Microsoft.Extensions.DependencyInjection;

using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Battles;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests.Moderation;

/// <summary>The operator's "admin" commands against a running server: the players online, a rename, a ban and its lifting, and the audit of each.</summary>
public sealed class AdminTests
{
    [Fact]
    public async Task A_ban_takes_the_player_out_with_the_reason_refuses_its_sign_in_until_it_is_lifted_and_is_audited()
    {
        await using var server = await TestServer.StartAsync();
        using var identity = new DeviceIdentity();
        await using var other = await server.SignedInAsync("Bystander");
        // Not declared with "await using", because the test disposes this client itself before it
        // counts the players again.
        var client = await server.ConnectAsync();
        await client.CreateAsync(identity, "Rowdy");

        var listed = await Operator.RunAsync(server, "admin", "players");
        Assert.Equal(0, listed.Code);
        Assert.StartsWith("2 online", listed.Output, StringComparison.Ordinal);
        Assert.Contains($"Rowdy\t{identity.AccountKey}\tserver 1", listed.Output, StringComparison.Ordinal);

        // The name is found whatever its case, and the words after it are joined with spaces into
        // one reason, so the operator needs no quotes.
        var banned = await Operator.RunAsync(server, "admin", "ban", "rowdy", "Spamming", "the", "chat");
        Assert.True(banned.Code == 0, banned.Error);
        var (_, _, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal("This account is banned from this server. Reason: Spamming the chat.", farewell);
        await client.DisposeAsync();
        await other.ExpectAliveAsync();
        Assert.StartsWith("1 online", (await Operator.RunAsync(server, "admin", "players")).Output, StringComparison.Ordinal);

        await using (var again = await server.ConnectAsync())
        {
            await again.HelloAsync(identity.Token(again.Audience));
            // The ban also holds for a new connection: a valid token gets the same farewell in
            // place of the profile.
            Assert.Equal(farewell, (await again.ExpectFarewellAsync()).Farewell);
        }

        Assert.Equal(0, (await Operator.RunAsync(server, "admin", "unban", identity.AccountKey, "Apologised")).Code);
        // The ban is already lifted, so a second unban has nothing to do and fails. It leaves no
        // entry in the audit below, which lists two actions.
        Assert.Equal(1, (await Operator.RunAsync(server, "admin", "unban", identity.AccountKey)).Code);
        await using (var back = await server.ConnectAsync())
        {
            await back.HelloAsync(identity.Token(back.Audience));
            await back.ExpectAsync(TestClient.ProfileKinds);
        }

        var audit = await server.Running.Services.GetRequiredService<ModerationStore>().AuditAsync();
        Assert.Equal([("ban", "Spamming the chat"), ("unban", "Apologised")], audit.Select(a => (a.Action, a.Detail)));
        Assert.All(audit, a => Assert.Equal(identity.AccountKey, a.AccountKey));
        Assert.All(audit, a => Assert.InRange(a.At, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow));
    }

    [Fact]
    public async Task A_rename_keeps_to_the_nickname_rules_and_the_lookalike_uniqueness_and_the_player_sees_the_new_name()
    {
        await using var server = await TestServer.StartAsync();
        using var identity = new DeviceIdentity();
        await using var taken = await server.ConnectAsync();
        using var takenIdentity = new DeviceIdentity();
        await taken.CreateAsync(takenIdentity, "Paypal");
        await using var client = await server.ConnectAsync();
        await client.CreateAsync(identity, "Oldname");

        // A Cyrillic "а" passes for the Latin one; a name of two letters is too short.
        foreach (var refused in new[] { "Pаypal", "PAYPAL", "ab" })
        {
            // The three names fail for different reasons: a lookalike of a taken name, a taken
            // name in another case and a name that is too short. Each must come with an
            // explanation for the operator.
            var (code, _, error) = await Operator.RunAsync(server, "admin", "rename", "Oldname", refused);
            Assert.Equal(1, code);
            Assert.False(string.IsNullOrWhiteSpace(error));
        }

        Assert.Equal(1, (await Operator.RunAsync(server, "admin", "rename", "Nobody", "Newname")).Code);
        var renamed = await Operator.RunAsync(server, "admin", "rename", "Oldname", "New", "name");
        Assert.True(renamed.Code == 0, renamed.Error);
        // The new name has to be in the stored profile and also in the list of players online,
        // which the next line checks while the client is still connected.
        Assert.Equal("New name", (await server.Store.LoadProfileAsync(identity.AccountKey))!.Account.Nickname);
        Assert.Contains("New name\t", (await Operator.RunAsync(server, "admin", "players")).Output, StringComparison.Ordinal);

        var audit = await server.Running.Services.GetRequiredService<ModerationStore>().AuditAsync();
        // The four refused renames leave no trace: the one entry goes straight from the old name
        // to the final one.
        Assert.Equal([("rename", "Oldname -> New name")], audit.Select(a => (a.Action, a.Detail)));
    }

    [Fact]
    public async Task A_player_banned_during_a_battle_forfeits_it_and_the_opponent_wins_with_the_rules_rewards()
    {
        await using var server = await TestServer.StartAsync(o => o.ComputerThinkTime = TimeSpan.FromMilliseconds(10));
        // The second server is the arena, where two players who ask for a battle are matched with
        // each other.
        var uri = server.Running.Servers[1].WebSocketUri;
        using var firstIdentity = new DeviceIdentity();
        using var secondIdentity = new DeviceIdentity();
        await using var firstConnection = await TestClient.ConnectAsync(uri);
        await using var secondConnection = await TestClient.ConnectAsync(uri);
        var first = new BattleClient(firstConnection, await firstConnection.CreateAsync(firstIdentity, "Cheater")) { Manual = true, Plays = false };
        var second = new BattleClient(secondConnection, await secondConnection.CreateAsync(secondIdentity, "Honest")) { Manual = true, Plays = false };
        await firstConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        // Waiting for this line makes sure that the first player is in the queue before the second
        // one asks.
        await server.Log.WaitForAsync("queued in the arena");
        await secondConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await firstConnection.ExpectAsync("FS");
        await secondConnection.ExpectAsync("FS");
        await Task.WhenAll(first.LoadAsync(), second.LoadAsync());
        await first.PlaceAllAsync();
        await second.PlaceAllAsync();
        await firstConnection.SendAsync("GSR", new { ready = true });
        await secondConnection.SendAsync("GSR", new { ready = true });
        // GST arrives once both sides are ready, so the ban falls in a running battle and not in
        // its preparation.
        await first.NextAsync("GST");
        // Read only now, just before the ban, so that the comparison at the end covers the forfeit
        // alone.
        var before = (await server.Store.LoadProfileAsync(firstIdentity.AccountKey))!.Account;

        var banned = await Operator.RunAsync(server, "admin", "ban", "Cheater", "Using a modified client");
        Assert.True(banned.Code == 0, banned.Error);
        var (_, kinds, farewell) = await firstConnection.ExpectFarewellAsync();
        Assert.Equal("This account is banned from this server. Reason: Using a modified client.", farewell);
        // The banned player is closed with the ban's reason and gets no GEG; the battle's end is
        // seen by the opponent only.
        Assert.DoesNotContain("GEG", kinds);

        var end = await second.PlayToEndAsync();
        Assert.True(end.Won);

        // A win pays 30 experience and 20 gold, and 10 and 5 more per level of the beaten heroes; the one who
        // forfeits gets nothing.
        var beatenLevels = first.OwnedHeroIds.Count;
        // The number of heroes stands for the sum of their levels, which holds because a new
        // account's heroes are at level 1. Four heroes, for example, would pay 30 + 40 = 70
        // experience and 20 + 20 = 40 gold.
        Assert.Equal((30 + (10 * beatenLevels), 20 + (5 * beatenLevels)), (end.Rewards.Xp, end.Rewards.Gold));
        Assert.Equal((0, 0), (end.OpponentRewards.Xp, end.OpponentRewards.Gold));
        var after = (await server.Store.LoadProfileAsync(firstIdentity.AccountKey))!.Account;
        // The result sent to the winner is not enough: the stored profile must show that the
        // forfeit neither paid nor cost the banned player anything.
        Assert.Equal((before.Xp, before.Gold), (after.Xp, after.Gold));
        await server.Log.WaitForAsync("taken out by the operator and forfeits");
    }
}
