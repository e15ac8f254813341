using System.Diagnostics;
using System.Text.Json;

using Ninefold.Rules.Messages;
using Ninefold.Server.Hosting;
using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Battles;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

using Npgsql;

namespace Ninefold.Server.Tests.Faults;

/// <summary>
/// Two server processes as one cluster on one PostgreSQL database, one of them killed with SIGKILL while it runs an
/// arena battle between players on both: the cluster notices the dead silo within its probe time, the player on the
/// living silo is told that the battle ended in a draw and why, the killed silo's player signs in again on the living
/// one with every committed change and the draw paid once, and the living silo goes on serving.
/// </summary>
public sealed class SiloKillTests
{
    private const string BattleLost = "The server that ran your battle has stopped. The battle ends in a draw.";

    // A request that failed on its way to the lost silo; the draw's news is all a player should see of it.
    private const string CouldNotDoThat = "The server could not do that just now. Try again later.";

    // Orleans' status of a silo declared dead in the membership table.
    private const int DeadStatus = 6;
    private const int ActiveStatus = 3;

    // A probe every second, three missed in a row: a dead silo is declared in a few seconds. The bound is far above
    // that and far below what the library's own ten-second probes would need.
    private static readonly TimeSpan NoticedWithin = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task A_silo_killed_during_an_arena_battle_across_two_silos_ends_it_as_a_draw_and_its_player_signs_in_on_the_other_with_every_change()
    {
        var postgres = PostgresCluster.Shared.NewDatabase();
        await using var left = await StandaloneServer.StartAsync(Settings(postgres));
        await using var right = await StandaloneServer.StartAsync(Settings(postgres));
        await WaitForAsync(postgres, $"SELECT COUNT(*) FROM orleans_membership WHERE status = {ActiveStatus}", 2);
        using var store = GameStore.Open(new PostgresDatabase(postgres));
        using var westIdentity = new DeviceIdentity();
        using var eastIdentity = new DeviceIdentity();
        await using var westConnection = await TestClient.ConnectAsync(left.Arena);
        await using var eastConnection = await TestClient.ConnectAsync(right.Arena);
        var west = new BattleClient(westConnection, await westConnection.CreateAsync(westIdentity, "Westerner"));
        var east = new BattleClient(eastConnection, await eastConnection.CreateAsync(eastIdentity, "Easterner"));
        var servers = new[] { left, right };

        // A first battle across the silos, played to its end: its rewards are committed before either player is told.
        await PairAsync(servers, west, east);
        var firstEnds = await Task.WhenAll(west.PlayToEndAsync(), east.PlayToEndAsync());
        Assert.NotEqual(firstEnds[0].Won, firstEnds[1].Won);
        await westConnection.ExpectAsync(TestClient.ChangedProfileKinds);
        await eastConnection.ExpectAsync(TestClient.ChangedProfileKinds);
        var westBefore = (await store.LoadProfileAsync(westIdentity.AccountKey))!.Account;
        var eastBefore = (await store.LoadProfileAsync(eastIdentity.AccountKey))!.Account;

        // A second battle, in which the first to queue (BLUE) walks once: it has taken part, the other has not.
        var opened = servers.Select(s => OpenedBattles(s, west.AccountId)).ToList();
        await PairAsync(servers, west, east);
        await west.NextAsync("GAM");
        await WaitForAsync(postgres, "SELECT COUNT(*) FROM open_battles WHERE opponent_levels IS NOT NULL", 1);

        // The silo that runs the battle is killed; the player on the other one stays connected.
        var holder = OpenedBattles(left, west.AccountId) > opened[0] ? 0 : 1;
        Assert.Equal(opened[1 - holder], OpenedBattles(servers[1 - holder], west.AccountId));
        var (doomed, living) = (servers[holder], servers[1 - holder]);
        var (lost, stays) = holder == 0 ? (westIdentity, east) : (eastIdentity, west);
        var lostBefore = holder == 0 ? westBefore : eastBefore;
        var staysBefore = holder == 0 ? eastBefore : westBefore;
        var killed = Stopwatch.StartNew();
        await doomed.KillAsync();

        await WaitForAsync(postgres, $"SELECT COUNT(*) FROM orleans_membership WHERE status = {DeadStatus}", 1);
        Assert.True(killed.Elapsed < NoticedWithin, $"The dead silo was declared dead after {killed.Elapsed}.");

        var draw = await stays.PlayToEndAsync();
        Assert.Equal((false, true), (draw.Won, draw.Draw));
        Assert.Contains(BattleLost, stays.MessageBoxes);
        Assert.DoesNotContain(CouldNotDoThat, stays.MessageBoxes);
        await ExpectChangedProfileAsync(stays);

        // The killed silo's player lands in the village on the living silo, with the draw paid to it once.
        await using var again = await TestClient.ConnectAsync(living.Story);
        await again.HelloAsync(lost.Token(again.Audience));
        var profile = await again.ExpectAsync(TestClient.ProfileKinds);
        var shown = TestClient.Read<AccountMessage>(profile[0], AccountMessage.TryRead).Account;
        var lostAfter = (await store.LoadProfileAsync(lost.AccountKey))!.Account;
        var staysAfter = (await store.LoadProfileAsync(holder == 0 ? eastIdentity.AccountKey : westIdentity.AccountKey))!.Account;
        Assert.Equal((lostAfter.Gold, lostAfter.Xp, lostAfter.Level), (shown.Gold, shown.Xp, shown.Level));

        // BLUE took part and is paid a loss's share, halved by its losses in a row; RED did not and is paid nothing.
        var (blueBefore, blueAfter, redBefore, redAfter) = holder == 0
            ? (lostBefore, lostAfter, staysBefore, staysAfter)
            : (staysBefore, staysAfter, lostBefore, lostAfter);
        Assert.Equal(blueBefore.Gold + (5 >> blueBefore.LossStreak), blueAfter.Gold);
        Assert.Equal(blueBefore.LossStreak + 1, blueAfter.LossStreak);
        Assert.Equal((redBefore.Gold, redBefore.Xp, redBefore.LossStreak), (redAfter.Gold, redAfter.Xp, redAfter.LossStreak));
        Assert.Equal(staysAfter.Gold - staysBefore.Gold, draw.Rewards.Gold);
        Assert.Null(await store.LoadOpenBattleAsync(lostAfter.Id));
        Assert.Null(await store.LoadOpenBattleAsync(staysAfter.Id));

        // The living silo goes on serving both: each can start a battle again.
        await again.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await again.ExpectAsync("FS");
        await stays.Connection.SendAsync("CMM", null);
        var answer = (await stays.Connection.ReceiveAsync())!.Value;
        Assert.True(TestClient.Kind(answer) == "CMM", $"Expected CMM, got {answer.GetRawText()}");
    }

    // The profile's change after the battle; the answer to a "TEST" the player sent to settle its last turn change may
    // still come among those messages, as the draw is told by the living silo while that request is on its way.
    private static async Task ExpectChangedProfileAsync(BattleClient player)
    {
        var settling = player.Settling;
        var kinds = new List<string>();
        while (kinds.Count < TestClient.ChangedProfileKinds.Length)
        {
            var message = (await player.Connection.ReceiveAsync())!.Value;
            var kind = TestClient.Kind(message);
            if (settling && kind == "MB" && TestClient.Read<MessageBoxMessage>(message, MessageBoxMessage.TryRead).Text == "The server hears you.")
            {
                settling = false;
                continue;
            }

            kinds.Add(kind);
        }

        Assert.Equal(TestClient.ChangedProfileKinds, kinds);
        if (settling)
        {
            Assert.Equal("The server hears you.", await player.Connection.ExpectMessageBoxAsync());
        }
    }

    private static Dictionary<string, string> Settings(string postgres) => new()
    {
        ["Store"] = GameServerOptions.PostgresStore,
        ["PostgresConnection"] = postgres,
        ["TutorialBattle"] = "false",
        ["ComputerThinkTimeMilliseconds"] = "10",
        ["ComputerActionPauseMilliseconds"] = "0",
        ["LostBattleCheckMilliseconds"] = "200",
        ["MembershipProbeTimeoutMilliseconds"] = "1000",
        ["SignInsPerAddressPerMinute"] = "1000",
        ["MessagesPerSecond"] = "1000",
        ["MessageBurst"] = "1000",
    };

    // The first to queue takes BLUE; the second queues only once the first waits, on whichever silo holds its account.
    private static async Task PairAsync(StandaloneServer[] servers, BattleClient first, BattleClient second)
    {
        var queued = servers.Sum(s => s.Output.Count(l => l.Contains("queued in the arena", StringComparison.Ordinal)));
        await first.Connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await WaitForAsync(() => servers.Sum(s => s.Output.Count(l => l.Contains("queued in the arena", StringComparison.Ordinal))) > queued);
        await second.Connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await first.Connection.ExpectAsync("FS");
        await second.Connection.ExpectAsync("FS");
        await Task.WhenAll(first.LoadAsync(), second.LoadAsync());
        await first.PlaceAllAsync();
        await second.PlaceAllAsync();
        await first.NextAsync("GSC");
        await first.Connection.SendAsync("GSR", new { ready = true });
        await second.Connection.SendAsync("GSR", new { ready = true });
    }

    // The battles a silo has opened with the account on BLUE, by its log.
    private static int OpenedBattles(StandaloneServer server, int accountId) =>
        server.Output.Count(l => l.Contains("opened on map", StringComparison.Ordinal) && l.Contains($"account {accountId} (BLUE)", StringComparison.Ordinal));

    private static async Task WaitForAsync(string postgres, string count, long expected)
    {
        await using var connection = new NpgsqlConnection(postgres);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(count, connection);
        await WaitForAsync(async () => (long)(await command.ExecuteScalarAsync())! == expected);
    }

    private static Task WaitForAsync(Func<bool> condition) => WaitForAsync(() => Task.FromResult(condition()));

    // The cluster and the battles move on their own schedule: this waits for what the test needs, with a bound only
    // for something that never comes.
    private static async Task WaitForAsync(Func<Task<bool>> condition)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        while (!await condition())
        {
            await Task.Delay(20, timeout.Token);
        }
    }
}
