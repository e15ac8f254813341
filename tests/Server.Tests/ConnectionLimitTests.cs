using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.RegularExpressions;

using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

using Ninefold.Server.Connections;
using Ninefold.Server.Hosting;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>The limits on connections in total, per address and on sign-ins per address, over real connections from several loopback addresses.</summary>
public sealed class ConnectionLimitTests
{
    private static readonly IPAddress First = IPAddress.Parse("127.0.0.1");
    private static readonly IPAddress Second = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Third = IPAddress.Parse("127.0.0.3");

    [Fact]
    public async Task Connections_past_the_limits_are_refused_with_503_and_one_log_line_while_a_normal_sign_in_still_works()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaximumConnections = 4;
            o.MaximumConnectionsPerAddress = 2;
            o.RefusalLogInterval = TimeSpan.FromMinutes(5);
        });
        var held = new List<TestClient>();
        try
        {
            held.Add(await TestClient.ConnectAsync(server.Story, First));
            held.Add(await TestClient.ConnectAsync(server.Story, First));
            var (overAddress, addressStatus) = await TestClient.TryConnectAsync(server.Story, First);
            Assert.Null(overAddress);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, addressStatus);

            held.Add(await TestClient.ConnectAsync(server.Story, Second));
            held.Add(await TestClient.ConnectAsync(server.Story, Second));
            var (overTotal, totalStatus) = await TestClient.TryConnectAsync(server.Story, Third);
            Assert.Null(overTotal);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, totalStatus);

            // Every held connection still works.
            foreach (var client in held)
            {
                await client.ExpectAsync("HC");
            }

            await held[0].DisposeAsync();
            held.RemoveAt(0);
            await WaitForOpenAsync(server, 3);

            using var identity = new DeviceIdentity();
            await using var player = await TestClient.ConnectAsync(server.Story, Third);
            await player.CreateAsync(identity, "Past The Flood");
            await player.ExpectAliveAsync();

            // Both refusals fall in one interval: the first is logged, the second only counted.
            Assert.Single(server.Log.Lines, l => l.Message.Contains("Refused", StringComparison.Ordinal));
            Assert.Contains(server.Log.Lines, l => l.Message.Contains("Open files limit: ", StringComparison.Ordinal) && l.Message.Contains("at most 4 in total and 2 per address", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var client in held)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::")]
    public void An_address_counts_as_itself_its_IPv4_form_or_its_IPv6_64(string remote, string counted) =>
        Assert.Equal(IPAddress.Parse(counted), ConnectionLimits.Key(IPAddress.Parse(remote)));

    [Fact]
    public void The_64s_of_one_IPv6_56_share_its_budget_and_another_56_is_let_in()
    {
        using var limits = new ConnectionLimits(new GameServerOptions().ForConnections(), 10_000, 10_000, TimeProvider.System, NullLogger.Instance);
        static IPAddress InBlock(int subnet) => IPAddress.Parse($"2001:db8:0:1{subnet:x2}::1");
        for (var i = 0; i < limits.SocketsPerBlock; i++)
        {
            Assert.True(limits.TryAccept(InBlock(i % 256)), $"Socket {i} of the /56's {limits.SocketsPerBlock} was refused.");
        }

        Assert.False(limits.TryAccept(InBlock(255)));
        Assert.True(limits.TryAccept(IPAddress.Parse("2001:db8:0:200::1")));
        limits.ReleaseAccepted(InBlock(0), requested: true);
        Assert.True(limits.TryAccept(InBlock(255)));
        Assert.Equal(IPAddress.Parse("2001:db8:0:100::"), ConnectionLimits.Block(ConnectionLimits.Key(InBlock(0xab))));
        Assert.Null(ConnectionLimits.Block(ConnectionLimits.Key(IPAddress.Parse("::ffff:203.0.113.7"))));
    }

    [Fact]
    public async Task Sign_ins_past_the_limit_per_address_are_closed_with_1013_and_other_addresses_still_sign_in()
    {
        await using var server = await TestServer.StartAsync(o => o.SignInsPerAddressPerMinute = 2);
        for (var i = 0; i < 2; i++)
        {
            using var identity = new DeviceIdentity();
            await using var client = await TestClient.ConnectAsync(server.Story, First);
            await client.HelloAsync(identity.Token(client.Audience));
            await client.ExpectAsync("CA");
        }

        using (var identity = new DeviceIdentity())
        {
            await using var refused = await TestClient.ConnectAsync(server.Story, First);
            await refused.HelloAsync(identity.Token(refused.Audience));
            var (status, before, farewell) = await refused.ExpectFarewellAsync();
            Assert.Equal((WebSocketCloseStatus)1013, status);
            Assert.Empty(before);
            Assert.Contains("Wait a minute", farewell, StringComparison.Ordinal);
        }

        using (var identity = new DeviceIdentity())
        {
            await using var other = await TestClient.ConnectAsync(server.Story, Second);
            await other.HelloAsync(identity.Token(other.Audience));
            await other.ExpectAsync("CA");
        }

        await server.Log.WaitForAsync("Refused 0 connections over the total of");
    }

    [Fact]
    public async Task Sockets_that_never_send_a_request_are_dropped_past_the_address_share_and_others_still_sign_in()
    {
        await using var server = await TestServer.StartAsync(o => o.MaximumConnectionsPerAddress = 1);
        var share = server.Running.Services.GetRequiredService<ConnectionLimits>().SocketsPerAddress;
        var sockets = new List<Socket>();
        using var done = new CancellationTokenSource();
        try
        {
            // Kestrel takes accepted sockets up in parallel, so which three are dropped is not fixed; that three are
            // is. A socket dropped at once may see the reset before its connect completes.
            var drops = new List<Task>();
            for (var i = 0; i < share + 3; i++)
            {
                drops.Add(await SilentSocketAsync(server, First, sockets, done.Token));
            }

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (drops.Count(d => d.IsCompleted) < 3)
            {
                Assert.True(DateTime.UtcNow < deadline, $"Only {drops.Count(d => d.IsCompleted)} of the 3 sockets past the share of {share} were dropped.");
                await Task.Delay(20);
            }

            using var identity = new DeviceIdentity();
            await using var player = await TestClient.ConnectAsync(server.Story, Second);
            await player.CreateAsync(identity, "Past The Sockets");
            Assert.Equal(3, drops.Count(d => d.IsCompleted));
            await server.Log.WaitForAsync($"1 sockets over the {share} per address");
        }
        finally
        {
            await done.CancelAsync();
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    [Fact]
    public async Task Sockets_that_send_no_request_within_the_request_time_are_closed_and_counted_while_a_player_signs_in()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.RequestTimeout = TimeSpan.FromSeconds(1);
            o.RefusalLogInterval = TimeSpan.FromSeconds(1);
        });
        var silent = IPAddress.Parse("127.0.0.5");
        var sockets = new List<Socket>();
        using var done = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            var closes = new List<Task>();
            for (var i = 0; i < 5; i++)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(socket);
                socket.Bind(new IPEndPoint(silent, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Story.Port));
                closes.Add(DroppedAsync(socket, done.Token));
            }

            using var identity = new DeviceIdentity();
            await using var player = await TestClient.ConnectAsync(server.Story, Second);
            await player.CreateAsync(identity, "Past Silence");

            // Without the request time Kestrel keeps them for its keep-alive time, over two minutes.
            var all = Task.WhenAll(closes);
            Assert.Same(all, await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(30), done.Token)));
            await player.ExpectAliveAsync();

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (Counted(server, "sockets that sent no request") < 5)
            {
                Assert.True(DateTime.UtcNow < deadline, $"The log counts {Counted(server, "sockets that sent no request")} of the 5 silent sockets closed:\n{server.Log.Text}");
                await Task.Delay(20);
            }

            Assert.Equal(5, Counted(server, "sockets that sent no request"));
        }
        finally
        {
            await done.CancelAsync();
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    [Fact]
    public async Task Sockets_without_a_request_fill_a_budget_of_their_own_never_the_places_of_signed_in_players_and_each_refusal_is_counted()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaximumPendingConnections = 4;
            o.RequestTimeout = TimeSpan.FromSeconds(60);
            o.RefusalLogInterval = TimeSpan.FromSeconds(1);
        });
        using var identity = new DeviceIdentity();
        await using var player = await TestClient.ConnectAsync(server.Story, First);
        await player.CreateAsync(identity, "Already In");
        var sockets = new List<Socket>();
        using var done = new CancellationTokenSource();
        try
        {
            // Three addresses, each well within its share, hold two silent sockets each: two more than the budget.
            var drops = new List<Task>();
            for (var i = 0; i < 6; i++)
            {
                drops.Add(await SilentSocketAsync(server, IPAddress.Parse($"127.0.0.{21 + (i % 3)}"), sockets, done.Token));
            }

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (Counted(server, "sockets over the 4 not yet upgraded") < 2 || drops.Count(d => d.IsCompleted) < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{drops.Count(d => d.IsCompleted)} sockets were dropped and the log counts {Counted(server, "sockets over the 4 not yet upgraded")} of the 2 over the budget:\n{server.Log.Text}");
                await Task.Delay(20);
            }

            Assert.Equal(2, drops.Count(d => d.IsCompleted));
            await player.ExpectAliveAsync();
            Assert.Equal(2, Counted(server, "sockets over the 4 not yet upgraded"));
        }
        finally
        {
            await done.CancelAsync();
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    [Fact]
    public async Task One_address_holds_only_its_share_of_the_budget_of_sockets_without_a_request_and_another_signs_in()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaximumPendingConnections = 8;
            o.MaximumConnectionsPerAddress = 1;
            o.RequestTimeout = TimeSpan.FromSeconds(60);
            o.RefusalLogInterval = TimeSpan.FromSeconds(1);
        });
        var share = server.Running.Services.GetRequiredService<ConnectionLimits>().PendingShare(1);
        var sockets = new List<Socket>();
        using var done = new CancellationTokenSource();
        try
        {
            var drops = new List<Task>();
            for (var i = 0; i < share + 2; i++)
            {
                drops.Add(await SilentSocketAsync(server, Third, sockets, done.Token));
            }

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (Counted(server, "over an address's share of them") < 2 || drops.Count(d => d.IsCompleted) < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{drops.Count(d => d.IsCompleted)} sockets were dropped and the log counts {Counted(server, "over an address's share of them")} of the 2 over the share of {share}:\n{server.Log.Text}");
                await Task.Delay(20);
            }

            using var identity = new DeviceIdentity();
            await using var player = await TestClient.ConnectAsync(server.Story, Second);
            await player.CreateAsync(identity, "Share Left");
            Assert.Equal(2, drops.Count(d => d.IsCompleted));
        }
        finally
        {
            await done.CancelAsync();
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    // The sum of the counts before <paramref name="what"/> in every summary line so far.
    private static int Counted(TestServer server, string what) => server.Log.LinesContaining(what)
        .Sum(l => int.Parse(Regex.Match(l.Message, @"(\d+) " + Regex.Escape(what)).Groups[1].Value, CultureInfo.InvariantCulture));

    // Opens a socket from <paramref name="from"/> that sends nothing; the task it gives completes when the server
    // drops it (at once when the connect itself is reset).
    private static async Task<Task> SilentSocketAsync(TestServer server, IPAddress from, List<Socket> sockets, CancellationToken done)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        sockets.Add(socket);
        socket.Bind(new IPEndPoint(from, 0));
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Story.Port));
            return DroppedAsync(socket, done);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return Task.CompletedTask;
        }
    }

    // Completes when the server closes or resets the socket; a socket it holds stays pending until the test ends
    // and cancels it.
    private static async Task DroppedAsync(Socket socket, CancellationToken done)
    {
        var buffer = new byte[16];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, done) > 0)
            {
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // A reset is a drop as well.
        }
    }

    private static async Task WaitForOpenAsync(TestServer server, int open)
    {
        var limits = server.Running.Services.GetRequiredService<ConnectionLimits>();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (limits.Open != open)
        {
            Assert.True(DateTime.UtcNow < deadline, $"The server still counts {limits.Open} connections, not {open}.");
            await Task.Delay(20);
        }
    }
}
