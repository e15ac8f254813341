/*
 * Checks how the server bounds connections, sign-ins and sockets that have no player yet. Some
 * tests start a TestServer and connect from several loopback addresses, then read its close codes,
 * dropped sockets and log; others call ConnectionLimits directly, where the order of accepts can
 * be fixed exactly. The socket tests share a pattern: SilentSocketAsync opens a socket and hands
 * back a task that completes on its drop, WaitUntilAsync polls until enough have dropped, and
 * Counted adds up the log's figures. Their cleanup cancels the pending reads before it disposes
 * the sockets.
 */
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
    /// <summary>
    /// Each loopback address is a separate remote address to the server, so one machine can play
    /// several clients with their own shares.
    /// </summary>
    private static readonly IPAddress First = IPAddress.Parse("127.0.0.1");
    private static readonly IPAddress Second = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Third = IPAddress.Parse("127.0.0.3");

    [Fact]
    public async Task Connections_past_the_limits_are_refused_and_logged_once_while_connections_that_never_sign_in_take_no_player_s_place()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaximumConnections = 2;
            o.MaximumConnectionsPerAddress = 2;
            // The long interval keeps the refusals of this test within one logging period, which
            // the single "Refused" line below depends on.
            o.RefusalLogInterval = TimeSpan.FromMinutes(5);
        });
        var held = new List<TestClient>();
        try
        {
            // Two upgraded connections that never greet fill their address's share and no player's place.
            held.Add(await TestClient.ConnectAsync(server.Story, First));
            held.Add(await TestClient.ConnectAsync(server.Story, First));
            // The address already holds its two connections, so the third is turned down during
            // the HTTP upgrade: there is no client, just a 503 status.
            var (overAddress, addressStatus) = await TestClient.TryConnectAsync(server.Story, First);
            Assert.Null(overAddress);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, addressStatus);

            var players = new List<TestClient>();
            // These bring the open connections to four with a total limit of two. They get in
            // because nobody has signed in yet, and the total is measured in players.
            held.AddRange([await TestClient.ConnectAsync(server.Story, Second), await TestClient.ConnectAsync(server.Story, Third)]);
            // The range copies the references, so both clients stay in held as well and the
            // cleanup still reaches them if an assertion fails.
            players.AddRange(held[2..]);
            for (var i = 0; i < players.Count; i++)
            {
                using var identity = new DeviceIdentity();
                await players[i].CreateAsync(identity, $"Early Player {i + 1}");
            }

            // The server holds its two players: a new connection is refused, and a greeting on a held one too.
            var (overTotal, totalStatus) = await TestClient.TryConnectAsync(server.Story, IPAddress.Parse("127.0.0.4"));
            // This address holds no connection of its own, so the refusal can come from the total
            // alone.
            Assert.Null(overTotal);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, totalStatus);
            using (var late = new DeviceIdentity())
            {
                // This connection was let in before the server filled up. A place is taken at the
                // greeting, so the refusal arrives here as a WebSocket close and not as an HTTP
                // status.
                await held[0].HelloAsync(late.Token(held[0].Audience));
                var (status, before, farewell) = await held[0].ExpectFarewellAsync();
                // The enum has no named member for 1013, the registered code for "try again
                // later", hence the cast.
                Assert.Equal((WebSocketCloseStatus)1013, status);
                Assert.Empty(before);
                Assert.Contains("The server is full just now", farewell, StringComparison.Ordinal);
            }

            foreach (var player in players)
            {
                await player.ExpectAliveAsync();
            }

            // A player who leaves gives the place to the next one.
            await players[0].DisposeAsync();
            // The client is disposed already, so it leaves the list that the cleanup disposes.
            held.Remove(players[0]);
            // Four connections were open; the refused greeting and the departed player leave two,
            // held[1] and players[1]. The server notices a close on its own threads, so greeting
            // before the count falls could still meet a full server.
            await WaitForOpenAsync(server, 2);
            using var next = new DeviceIdentity();
            await held[1].CreateAsync(next, "Past The Flood");
            await held[1].ExpectAliveAsync();

            // Every refusal falls in one interval: the first is logged, the rest only counted.
            Assert.Single(server.Log.Lines, l => l.Message.Contains("Refused", StringComparison.Ordinal));
            Assert.Contains(server.Log.Lines, l => l.Message.Contains("Open files limit: ", StringComparison.Ordinal) && l.Message.Contains("at most 2 in total and 2 per address", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var client in held)
            {
                await client.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// An IPv6 address is cut to its first 64 bits, so a host that changes the lower half keeps the
    /// same count. The mapped form of an IPv4 address shares the count of the plain one.
    /// </summary>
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
        // Both numeric bounds are set high so that the block's own budget is the first one
        // reached.
        using var limits = new ConnectionLimits(new GameServerOptions().ForConnections(), 10_000, 10_000, TimeProvider.System, NullLogger.Instance);
        // The two hex digits fill the low byte of the fourth group, which lies just past the first
        // 56 bits. Subnet 0xab gives the group 1ab: a different /64 in the same /56.
        static IPAddress InBlock(int subnet) => IPAddress.Parse($"2001:db8:0:1{subnet:x2}::1");
        var first = limits.TryAccept(InBlock(0), () => { });
        Assert.NotNull(first);
        // Counting starts at 1 because the first socket is already in. The modulo walks through
        // the 256 /64s of the block and starts over, spreading the sockets so that no single /64
        // uses up its own share first.
        for (var i = 1; i < limits.SocketsPerBlock; i++)
        {
            Assert.True(limits.TryAccept(InBlock(i % 256), () => { }) != null, $"Socket {i} of the /56's {limits.SocketsPerBlock} was refused.");
        }

        Assert.Null(limits.TryAccept(InBlock(255), () => { }));
        Assert.NotNull(limits.TryAccept(IPAddress.Parse("2001:db8:0:200::1"), () => { }));
        // The handle from the first accept gives its place back, so the same call that was refused
        // two steps earlier now succeeds.
        limits.ReleaseAccepted(first, requested: true);
        Assert.NotNull(limits.TryAccept(InBlock(255), () => { }));
        // The block key clears the low byte of the fourth group, turning 1ab into 100. An IPv4
        // address, mapped or not, has no block and yields null.
        Assert.Equal(IPAddress.Parse("2001:db8:0:100::"), ConnectionLimits.Block(ConnectionLimits.Key(InBlock(0xab))));
        Assert.Null(ConnectionLimits.Block(ConnectionLimits.Key(IPAddress.Parse("::ffff:203.0.113.7"))));
    }

    [Fact]
    public void A_full_budget_makes_room_for_a_new_address_by_closing_the_oldest_socket_of_the_one_holding_most_over_its_share()
    {
        var options = new GameServerOptions { MaximumConnectionsPerAddress = 1 }.ForConnections();
        using var limits = new ConnectionLimits(options, 100, 8, TimeProvider.System, NullLogger.Instance);
        var closed = new List<string>();
        // A null result means refused. The callback just notes the name, so closed lists the
        // sockets in the order the limits chose to close them.
        WaitingSocket? Accept(string name, int address) =>
            limits.TryAccept(IPAddress.Parse($"198.51.100.{address}"), () => closed.Add(name));

        // Early addresses take large shares: 4 of 8 for the first, then 2 each while the budget fills.
        var early = Enumerable.Range(0, 4).Select(i => Accept($"a{i}", 1)).ToList();
        Assert.All(early, Assert.NotNull);
        Assert.All((string[])["b0", "b1", "c0", "c1"], n => Assert.NotNull(Accept(n, n[0] == 'b' ? 2 : 3)));
        // The budget is full at 4 + 2 + 2, and this address already holds two, so nobody is closed
        // on its behalf.
        Assert.Null(Accept("b2", 2));
        Assert.Equal(8, limits.WithoutPlayer);

        // Newcomers each take the oldest socket of the address over its share, never of one within it.
        Assert.NotNull(Accept("d0", 4));
        Assert.Equal(["a0"], closed);
        var e = Accept("e0", 5);
        Assert.NotNull(e);
        Assert.Equal(["a0", "a1"], closed);
        // The count stays at 8 although the closed sockets have not been released: a socket closed
        // to make room leaves the count at once.
        Assert.Equal(8, limits.WithoutPlayer);

        // A socket a player signed in on is no longer closed to make room, and one closed to make room cannot sign in.
        using var player = limits.TryOpen(IPAddress.Parse("198.51.100.5"), e);
        // Opening a slot is not enough to leave the budget; taking the place is what moves e0 out
        // of it and brings the count from 8 to 7.
        Assert.NotNull(player);
        Assert.True(player.TryTakePlace());
        Assert.Equal(7, limits.WithoutPlayer);
        using var a0Slot = limits.TryOpen(IPAddress.Parse("198.51.100.1"), early[0]);
        // The closed socket still gets a slot, and the refusal comes when it tries to take a
        // place. A request already under way when its socket is closed therefore cannot become a
        // player.
        Assert.NotNull(a0Slot);
        Assert.False(a0Slot.TryTakePlace());
        // a0 left the count when it was closed, so its late release must not subtract it a second
        // time.
        limits.ReleaseAccepted(early[0]!, requested: true);
        Assert.Equal(7, limits.WithoutPlayer);

        // The player's place left room for one; then the oldest of the tied holders goes first, until every address
        // is within its share and a full budget refuses the newcomer.
        Assert.NotNull(Accept("f0", 6));
        Assert.Equal(["a0", "a1"], closed);
        // The letters g, h and i map to addresses 7, 8 and 9. The first three addresses hold two
        // sockets each at this point, and a2, b0 and c0 are the oldest in that order. Afterwards
        // eight addresses hold one socket each, so j0 finds nobody over its share.
        Assert.All((string[])["g0", "h0", "i0"], n => Assert.NotNull(Accept(n, 7 + n[0] - 'g')));
        Assert.Equal(["a0", "a1", "a2", "b0", "c0"], closed);
        Assert.Null(Accept("j0", 10));
        Assert.Equal(8, limits.WithoutPlayer);
    }

    [Fact]
    public async Task Sign_ins_past_the_limit_per_address_are_closed_with_1013_and_other_addresses_still_sign_in()
    {
        await using var server = await TestServer.StartAsync(o => o.SignInsPerAddressPerMinute = 2);
        // Each pass uses a new identity and closes its connection before the next one. What adds
        // up is therefore the sign-ins of the address, not its open connections or the attempts of
        // one account.
        for (var i = 0; i < 2; i++)
        {
            using var identity = new DeviceIdentity();
            await using var client = await TestClient.ConnectAsync(server.Story, First);
            await client.HelloAsync(identity.Token(client.Audience));
            await client.ExpectAsync("CA");
        }

        using (var identity = new DeviceIdentity())
        {
            // The connection itself is accepted, since the limit applies to the greeting. The
            // close must come before any game message, which the empty list confirms.
            await using var refused = await TestClient.ConnectAsync(server.Story, First);
            await refused.HelloAsync(identity.Token(refused.Audience));
            var (status, before, farewell) = await refused.ExpectFarewellAsync();
            Assert.Equal((WebSocketCloseStatus)1013, status);
            Assert.Empty(before);
            Assert.Contains("Wait a minute", farewell, StringComparison.Ordinal);
        }

        using (var identity = new DeviceIdentity())
        {
            // The second address has its own count, so it signs in within the same minute.
            await using var other = await TestClient.ConnectAsync(server.Story, Second);
            await other.HelloAsync(identity.Token(other.Audience));
            await other.ExpectAsync("CA");
        }

        // The summary's figure for the total stays at zero, as this refusal belongs to the
        // address's sign-in limit.
        await server.Log.WaitForAsync("Refused 0 connections or sign-ins over the total of");
    }

    [Fact]
    public async Task Sockets_that_never_send_a_request_are_dropped_past_the_address_share_and_others_still_sign_in()
    {
        await using var server = await TestServer.StartAsync(o => o.MaximumConnectionsPerAddress = 1);
        // The share is read from the running server, so the test follows whatever the limits
        // derive from the option.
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
                // The outer await covers the connect and the inner task the later drop, so the
                // loop goes on while accepted sockets stay open.
                drops.Add(await SilentSocketAsync(server, First, sockets, done.Token));
            }

            await WaitUntilAsync(() => drops.Count(d => d.IsCompleted) >= 3, () => $"Only {drops.Count(d => d.IsCompleted)} of the 3 sockets past the share of {share} were dropped.");

            using var identity = new DeviceIdentity();
            await using var player = await TestClient.ConnectAsync(server.Story, Second);
            await player.CreateAsync(identity, "Past The Sockets");
            // The wait above ends at three or more; this exact check, made after a player has
            // signed in, also catches a server that drops too many.
            Assert.Equal(3, drops.Count(d => d.IsCompleted));
            await server.Log.WaitForAsync($"1 sockets over the {share} per address");
        }
        finally
        {
            // Cancelling ends the pending reads and completes their tasks too, so drops has to be
            // counted before this point.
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
            // A short interval brings the summary lines out soon, so the counts can be checked
            // while the test runs.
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
                // Port 0 lets the system pick a free port. Binding fixes the address the server
                // sees, which is kept apart from the player's.
                socket.Bind(new IPEndPoint(silent, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Story.Port));
                closes.Add(DroppedAsync(socket, done.Token));
            }

            using var identity = new DeviceIdentity();
            await using var player = await TestClient.ConnectAsync(server.Story, Second);
            await player.CreateAsync(identity, "Past Silence");

            // Without the request time Kestrel keeps them for its keep-alive time, 130 s; the bound sits well below that
            // and far above the request time of 5 s, for a busy machine.
            var all = Task.WhenAll(closes);
            Assert.Same(all, await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(100), done.Token)));
            await player.ExpectAliveAsync();

            // The closes may be spread over several summary lines, so their sum is awaited. The
            // equality after it rejects a socket counted twice.
            await WaitUntilAsync(() => Counted(server, "sockets that sent no request") >= 5, () => $"The log counts {Counted(server, "sockets that sent no request")} of the 5 silent sockets closed:\n{server.Log.Text}");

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
            // The long request time keeps silent sockets from being closed for their silence while
            // the budget is under test.
            o.RequestTimeout = TimeSpan.FromSeconds(60);
            o.RefusalLogInterval = TimeSpan.FromSeconds(1);
        });
        using var identity = new DeviceIdentity();
        await using var player = await TestClient.ConnectAsync(server.Story, First);
        // Signing in first moves the player's socket out of the budget of four. If it still
        // counted, three silent sockets would fit and three of the six would drop, not two.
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

            // The drop and its log line become visible at different moments, so both are awaited
            // before the exact checks.
            await WaitUntilAsync(() => Counted(server, "sockets over the 4 without a player") >= 2 && drops.Count(d => d.IsCompleted) >= 2, () => $"{drops.Count(d => d.IsCompleted)} sockets were dropped and the log counts {Counted(server, "sockets over the 4 without a player")} of the 2 over the budget:\n{server.Log.Text}");

            Assert.Equal(2, drops.Count(d => d.IsCompleted));
            await player.ExpectAliveAsync();
            Assert.Equal(2, Counted(server, "sockets over the 4 without a player"));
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
                // All of these come from one address, so the two past its share are refused while
                // the budget still has room for others.
                drops.Add(await SilentSocketAsync(server, Third, sockets, done.Token));
            }

            await WaitUntilAsync(() => Counted(server, "over an address's share of them") >= 2 && drops.Count(d => d.IsCompleted) >= 2, () => $"{drops.Count(d => d.IsCompleted)} sockets were dropped and the log counts {Counted(server, "over an address's share of them")} of the 2 over the share of {share}:\n{server.Log.Text}");

            using var identity = new DeviceIdentity();
            await using var player = await TestClient.ConnectAsync(server.Story, Second);
            await player.CreateAsync(identity, "Share Left");
            // The player's arrival must not cost the first address another socket, so the number
            // of drops is still two.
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

    [Fact]
    public async Task A_player_from_a_new_address_signs_in_while_early_addresses_fill_the_budget_of_silent_sockets()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaximumPendingConnections = 8;
            o.MaximumConnectionsPerAddress = 1;
            o.RequestTimeout = TimeSpan.FromSeconds(60);
            o.RefusalLogInterval = TimeSpan.FromSeconds(1);
        });
        var limits = server.Running.Services.GetRequiredService<ConnectionLimits>();
        var sockets = new List<Socket>();
        using var done = new CancellationTokenSource();
        try
        {
            // The first address takes half the budget while it is alone, the next two a quarter each.
            var drops = new Dictionary<int, List<Task>>();
            // The order matters: an address that comes while others already hold sockets gets a
            // smaller share, so the first must have its four before the second starts. The counts
            // 4 + 2 + 2 fill the budget of eight.
            foreach (var (address, count) in new[] { (31, 4), (32, 2), (33, 2) })
            {
                drops[address] = [];
                for (var i = 0; i < count; i++)
                {
                    drops[address].Add(await SilentSocketAsync(server, IPAddress.Parse($"127.0.0.{address}"), sockets, done.Token));
                }

                // The server accepts sockets on its own threads, and a finished connect does not
                // mean it has counted the socket. Waiting here keeps the addresses in order.
                await WaitUntilAsync(() => limits.WithoutPlayer == sockets.Count, () => $"The server counts {limits.WithoutPlayer} sockets without a player, not {sockets.Count}.");
            }

            using var identity = new DeviceIdentity();
            // This is a fourth address meeting a full budget. Room has to come from the address
            // with four sockets, which loses one, while the two with two each keep theirs.
            await using var player = await TestClient.ConnectAsync(server.Story, Second);
            await player.CreateAsync(identity, "Room Was Made");
            await WaitUntilAsync(() => drops[31].Count(d => d.IsCompleted) == 1, () => $"{drops[31].Count(d => d.IsCompleted)} of the first address's sockets were closed, not 1.");
            Assert.All(drops[32].Concat(drops[33]), d => Assert.False(d.IsCompleted));
            await server.Log.WaitForAsync("1 sockets without a player to make room");
            await player.ExpectAliveAsync();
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
        // The socket joins the list before it connects, so the caller's cleanup disposes it even
        // when the connect throws.
        sockets.Add(socket);
        socket.Bind(new IPEndPoint(from, 0));
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Story.Port));
            // The task is returned without being awaited; awaiting it here would block the caller
            // until the server dropped the socket.
            return DroppedAsync(socket, done);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // Other socket errors pass through and fail the test, since they say nothing about a
            // limit.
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
            // A read of zero bytes means the server closed its side. Bytes it sends before that,
            // such as an error response, are read and discarded. Cancellation is not caught, so
            // the task then ends as cancelled, which IsCompleted also reports as true.
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, done) > 0)
            {
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // A reset is a drop as well.
        }
    }

    private static Task WaitForOpenAsync(TestServer server, int open)
    {
        // The instance comes from the server's own services, so this reads the live count and not
        // a copy.
        var limits = server.Running.Services.GetRequiredService<ConnectionLimits>();
        return WaitUntilAsync(() => limits.Open == open, () => $"The server still counts {limits.Open} connections, not {open}.");
    }

    // Waits for a state the server reaches on its own threads; the bound only keeps a broken server from hanging the run.
    private static async Task WaitUntilAsync(Func<bool> reached, Func<string> failure)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!reached())
        {
            // The state is tested before the deadline, so one that already holds passes without a
            // delay. The message is built on every poll, not just on failure, so the delegate
            // should be cheap and change nothing.
            Assert.True(DateTime.UtcNow < deadline, failure());
            await Task.Delay(20);
        }
    }
}
