using System.Net;
using System.Net.WebSockets;

using Microsoft.Extensions.DependencyInjection;

using Ninefold.Server.Tests.Battles;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>What a flood of refused requests or connections, and a busy silo, can write to the log.</summary>
public sealed class LogVolumeTests
{
    [Fact]
    public async Task A_connection_that_keeps_sending_refused_requests_is_closed_after_its_share_and_logged_once_a_second()
    {
        // The clock stands still, so no refusal is refilled and no second passes between the requests.
        var clock = new HeldClock();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MessagesPerSecond = 1000;
            o.MessageBurst = 1000;
            o.RefusedRequestBurst = 5;
            o.ConfigureServices = s => s.AddSingleton<TimeProvider>(clock);
        });
        using var identity = new DeviceIdentity();
        await using var client = await server.ConnectAsync();
        await client.CreateAsync(identity, "Persistent");

        // A battle request without a battle is declined, a map that does not exist refused; both count.
        for (var i = 0; i < 3; i++)
        {
            await client.SendAsync("GAM", new { hero_id = 1, x = 0, y = 0 });
            await client.SendAsync("FS", new { type = "TEST", map_id = 999 });
        }

        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.All(before, kind => Assert.Equal("MB", kind));
        Assert.Contains("keeps sending requests the server refuses", farewell, StringComparison.Ordinal);
        await server.Log.WaitForAsync("sent too many refused requests; closing");
        Assert.Single(server.Log.Lines, l => l.Message.Contains("ignored GAM: a battle request with no battle running", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log.Lines, l => l.Message.Contains("There is no story map", StringComparison.Ordinal));

        // Each connection has lines of its own: another one's refusal is logged and answered, and it stays.
        using var other = new DeviceIdentity();
        await using var next = await server.ConnectAsync();
        await next.CreateAsync(other, "Patient");
        await next.SendAsync("FS", new { type = "TEST", map_id = 999 });
        Assert.Contains("There is no story map 999", await next.ExpectMessageBoxAsync(), StringComparison.Ordinal);
        await server.Log.WaitForAsync("refused FS: There is no story map 999.");
        await next.ExpectAliveAsync();
    }

    [Fact]
    public async Task A_side_flooding_its_battle_with_refused_requests_gets_ten_lines_a_second_and_the_rest_are_counted()
    {
        var clock = new HeldClock();
        await using var server = await TestServer.StartAsync(o => o.ConfigureServices = s => s.AddSingleton<TimeProvider>(clock));
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Flooder"));
        var mine = player.OwnedHeroIds.First();
        await connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await connection.ExpectAsync("FS");
        await player.LoadAsync();

        var forged = new { owner_id = player.AccountId + 1, hero_id = mine, x = 0.0, y = 0.0 };
        for (var i = 0; i < 25; i++)
        {
            await connection.SendAsync("GSP", forged);
        }

        // The socket reads one request at a time and each waits for its battle: once TEST is answered, all were handled.
        await connection.SendAsync("TEST", null);
        await player.NextAsync("MB");
        Assert.Equal(10, server.Log.LinesContaining("refused GSP").Count);

        clock.Advance(TimeSpan.FromSeconds(1.1));
        await connection.SendAsync("GSP", forged);
        await connection.SendAsync("TEST", null);
        await player.NextAsync("MB");
        await server.Log.WaitForAsync("15 more requests of account");
        Assert.Equal(11, server.Log.LinesContaining("refused GSP").Count);
    }

    [Fact]
    public async Task Every_refused_connection_is_counted_in_a_summary_line_after_the_first_is_logged_at_once()
    {
        // The clock stands still until the refusals are in, so a machine slow to make them cannot spread them over two
        // of the summary's intervals.
        var clock = new HeldClock();
        var first = IPAddress.Parse("127.0.0.1");
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaximumConnectionsPerAddress = 1;
            o.RefusalLogInterval = TimeSpan.FromSeconds(1);
            o.ConfigureServices = s => s.AddSingleton<TimeProvider>(clock);
        });
        await using var held = await TestClient.ConnectAsync(server.Story, first);
        for (var i = 0; i < 5; i++)
        {
            var (refused, status) = await TestClient.TryConnectAsync(server.Story, first);
            Assert.Null(refused);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        }

        // The first is logged on its own; the four after it come in the interval's summary, whether or not more follow.
        await server.Log.WaitForAsync("1 over the 1 per address");
        clock.Advance(TimeSpan.FromSeconds(1));
        await server.Log.WaitForAsync("4 over the 1 per address");
        await held.ExpectAsync("HC");
    }

    [Fact]
    public async Task The_frameworks_information_lines_stay_out_of_the_log_while_accounts_and_battles_activate()
    {
        await using var server = await TestServer.StartAsync();
        for (var i = 0; i < 3; i++)
        {
            await using var client = await server.SignedInAsync("Busy");
            await client.SendAsync("FS", new { type = "TEST", map_id = 1 });
            await client.ExpectAsync("FS");
        }

        await server.Log.WaitForAsync("opened on map 1");
        Assert.DoesNotContain(server.Log.Lines, l => l.Message.Contains("Resilience pipeline", StringComparison.Ordinal) || l.Message.Contains("Execution attempt", StringComparison.Ordinal));
    }
}
