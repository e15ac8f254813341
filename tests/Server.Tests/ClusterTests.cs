using System.Net.WebSockets;
using System.Text.Json;

using Ninefold.Rules.Messages;
using Ninefold.Server.Tests.Battles;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests;

/// <summary>
/// Players across the silos of a cluster on one PostgreSQL database: an account is active on one silo at a time and
/// finds its committed state on every silo, and two players on different silos meet in one arena battle.
/// </summary>
public sealed class ClusterTests
{
    [Fact]
    public async Task A_sign_in_on_another_silo_replaces_the_session_on_the_first_and_finds_the_character_made_there()
    {
        var postgres = PostgresCluster.Shared.NewDatabase();
        await using var first = await SharedDatabase.StartSiloAsync(postgres);
        await using var second = await SharedDatabase.StartSiloAsync(postgres);
        await SharedDatabase.WaitForSilosAsync(first, 2);
        await SharedDatabase.WaitForSilosAsync(second, 2);

        using var identity = new DeviceIdentity();
        await using var there = await first.ConnectAsync();
        await there.CreateAsync(identity, "Roamer");

        await using var here = await second.ConnectAsync();
        await here.HelloAsync(identity.Token(here.Audience));
        var profile = await here.ExpectAsync(TestClient.ProfileKinds);

        Assert.Contains("\"Roamer\"", profile[0].GetRawText(), StringComparison.Ordinal);
        var (status, before, farewell) = await there.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, status);
        Assert.Empty(before);
        Assert.Equal("Your account has signed in on another connection.", farewell);
        await here.ExpectAliveAsync();
    }

    // Both players see every message in order: the battle's pushes to a connection on the other silo arrive out of
    // order now and then, and the connection puts them back in their sent order.
    [Fact]
    public async Task Players_on_two_silos_meet_in_the_arena_play_to_the_end_and_one_signs_in_again_on_the_other_silo_with_its_rewards()
    {
        var postgres = PostgresCluster.Shared.NewDatabase();
        await using var left = await SharedDatabase.StartSiloAsync(postgres, o => o.ComputerThinkTime = TimeSpan.FromMilliseconds(10));
        var right = await SharedDatabase.StartSiloAsync(postgres, o => o.ComputerThinkTime = TimeSpan.FromMilliseconds(10));
        var rightStopped = false;
        try
        {
            await SharedDatabase.WaitForSilosAsync(left, 2);
            await SharedDatabase.WaitForSilosAsync(right, 2);

            using var leftIdentity = new DeviceIdentity();
            using var rightIdentity = new DeviceIdentity();
            await using var leftConnection = await TestClient.ConnectAsync(left.Running.Servers[1].WebSocketUri);
            await using var rightConnection = await TestClient.ConnectAsync(right.Running.Servers[1].WebSocketUri);
            var first = new BattleClient(leftConnection, await leftConnection.CreateAsync(leftIdentity, "Westerner"));
            var second = new BattleClient(rightConnection, await rightConnection.CreateAsync(rightIdentity, "Easterner"));
            var before = (await right.Store.LoadProfileAsync(rightIdentity.AccountKey))!.Account;

            // The first to queue takes BLUE; the second is sent only once the first waits, on whichever silo holds its account.
            await leftConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
            await QueuedAsync(left, right);
            await rightConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
            await leftConnection.ExpectAsync("FS");
            await rightConnection.ExpectAsync("FS");
            await Task.WhenAll(first.LoadAsync(), second.LoadAsync());
            await first.PlaceAllAsync();
            await second.PlaceAllAsync();
            await first.NextAsync("GSC");
            await leftConnection.SendAsync("GSR", new { ready = true });
            await rightConnection.SendAsync("GSR", new { ready = true });
            var ends = await Task.WhenAll(first.PlayToEndAsync(), second.PlayToEndAsync());

            Assert.NotEqual(ends[0].Won, ends[1].Won);
            Assert.Equal(first.TurnChanges + 1, second.TurnChanges);
            await rightConnection.ExpectAsync(TestClient.ChangedProfileKinds);
            var committed = (await right.Store.LoadProfileAsync(rightIdentity.AccountKey))!.Account;
            Assert.Equal(before.Gold + ends[1].Rewards.Gold, committed.Gold);

            // The right silo stops; its player signs in on the left one and finds what the battle paid.
            await rightConnection.DisposeAsync();
            rightStopped = true;
            await right.DisposeAsync();
            await using var again = await TestClient.ConnectAsync(left.Story);
            await again.HelloAsync(rightIdentity.Token(again.Audience));
            var profile = await again.ExpectAsync(TestClient.ProfileKinds);
            var account = TestClient.Read<AccountMessage>(profile[0], AccountMessage.TryRead).Account;
            Assert.Equal((committed.Gold, committed.Xp, committed.Level), (account.Gold, account.Xp, account.Level));
            await again.ExpectAliveAsync();
        }
        finally
        {
            if (!rightStopped)
            {
                await right.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Each_silo_s_server_list_sends_players_to_the_silo_with_fewer_players()
    {
        var postgres = PostgresCluster.Shared.NewDatabase();
        await using var busy = await SharedDatabase.StartSiloAsync(postgres, o => o.SiloReportInterval = TimeSpan.FromMilliseconds(100));
        await using var quiet = await SharedDatabase.StartSiloAsync(postgres, o => o.SiloReportInterval = TimeSpan.FromMilliseconds(100));
        await SharedDatabase.WaitForSilosAsync(busy, 2);
        await SharedDatabase.WaitForSilosAsync(quiet, 2);
        await using var player = await busy.SignedInAsync("Crowd");

        var quietPorts = quiet.Running.Servers.Select(s => s.Port).ToList();
        Assert.Equal(quietPorts, await ListedPortsAsync(busy, quietPorts));
        Assert.Equal(quietPorts, await ListedPortsAsync(quiet, quietPorts));
    }

    // The list follows the reports a few intervals later: the test reads it until it lists the ports it expects, with
    // a bound only for a list that never gets there.
    private static async Task<List<int>> ListedPortsAsync(TestServer server, List<int> expected)
    {
        using var http = new HttpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (true)
        {
            var document = JsonDocument.Parse(await http.GetStringAsync(server.Running.ServerListUrl, timeout.Token)).RootElement.GetProperty("server_info");
            var ports = document.GetProperty("servers").EnumerateArray().Select(s => s.GetProperty("port").GetInt32()).ToList();
            if (ports.SequenceEqual(expected))
            {
                return ports;
            }

            await Task.Delay(20, timeout.Token);
        }
    }

    private static async Task QueuedAsync(TestServer one, TestServer other)
    {
        const string Queued = "queued in the arena";
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (one.Log.LinesContaining(Queued).Count == 0 && other.Log.LinesContaining(Queued).Count == 0)
        {
            await Task.Delay(20, timeout.Token);
        }
    }
}
