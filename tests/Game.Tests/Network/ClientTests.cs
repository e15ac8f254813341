/*
 * Tests the life of a client connection: dispatch of received messages, failed and repeated
 * connects, closing, and the return to the login screen. Received messages wait in a queue until
 * the host runs a frame, and then go by their msgHeader to an entry of the static
 * Client.PacketHandlers. The usual order is therefore to build a host, run frames, connect,
 * replace handlers, and only then run frames again and look at the results. Tests that depend on
 * real sockets use a scripted server, while those that need exact control over frames use a fake
 * connection.
 */
using System.Numerics;
using System.Text;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Network;

public sealed class ClientTests
{
    [Fact]
    public async Task Received_messages_reach_their_handlers_in_order_and_bad_ones_are_dropped()
    {
        // The script sends an unknown kind, text that is not JSON, an object without a header and
        // an array, then two kinds that have handlers. The last two arriving proves that none of
        // the first four stopped the client.
        await using var server = await ScriptedGameServer.StartAsync(async session =>
        {
            await session.SendAsync("{\"msgHeader\":\"NOPE\"}");
            await session.SendAsync("this is not json");
            await session.SendAsync("{\"kind\":\"no header\"}");
            await session.SendAsync("[1,2,3]");
            await session.SendAsync("{\"msgHeader\":\"GSC\",\"n\":1}");
            await session.SendAsync("{\"msgHeader\":\"GAM\",\"n\":2}");
        });
        using var game = new GameHost();
        using var log = new LogCapture();

        // As in the game: a failing handler is logged and the next message handled.
        game.Engine.ExceptionMode = ComponentExceptionMode.Log;
        game.RunFrames();
        var handled = new List<string>();
        // The task is not awaited because it stays open as long as the connection does. The
        // handler table is already there when the call returns, and entries can be replaced at
        // leisure because messages are only dispatched while frames run.
        _ = game.Client.ConnectToServer(server.Host, server.Port);
        var registry = Client.PacketHandlers!;
        registry["HC"] = packet => handled.Add(packet.GetRawText());
        // Records its start before it throws, so the list shows both that the handler ran and that
        // GAM was still handled after the failure.
        registry["GSC"] = packet =>
        {
            handled.Add("GSC started");
            throw new KeyNotFoundException("hero_info");
        };
        registry["GAM"] = packet => handled.Add(packet.GetRawText());

        // The three entries are the greeting, the start of GSC and GAM.
        game.RunUntil(() => handled.Count == 3, "every message");

        Assert.Equal([ScriptedGameServer.Greeting, "GSC started", "{\"msgHeader\":\"GAM\",\"n\":2}"], handled);
        Assert.Equal(WebSocketState.Open, game.Client.Connection!.State);
        // The kind is logged even when no handler exists, so NOPE appears here. The messages
        // without a readable kind leave no such entry.
        var kinds = log.Messages.Where(m => m is "HC" or "NOPE" or "GSC" or "GAM").ToList();
        Assert.Equal(["HC", "NOPE", "GSC", "GAM"], kinds);
        // Single also shows that dropped messages are not logged as errors; only the failing
        // handler is.
        var failure = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("the handler of \"GSC\"", failure.Message);
        Assert.Contains("hero_info", failure.Message);
        Assert.Contains("Initialized packets.", log.Messages);
        Assert.Contains("Connection open!", log.Messages);
    }

    /// <summary>
    /// Frames that must be dropped without closing the connection. In the first, 0xC3 opens a
    /// two-byte sequence but 0x28 cannot continue it. The nested one is 100 levels deep, beyond the
    /// default limit of 64 in System.Text.Json.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "invalid UTF-8 inside a text", [.. "{\"msgHeader\":\"GAM\",\"t\":\""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "a lone continuation byte in the kind", [.. "{\"msgHeader\":\"GA"u8, 0x80, .. "M\"}"u8] },
        { "a kind that is a number", "{\"msgHeader\":7}"u8.ToArray() },
        { "a document cut short", "{\"msgHeader\":\"GAM\",\"x\":[1,"u8.ToArray() },
        { "nesting past the parser's depth", Encoding.UTF8.GetBytes(new string('[', 100) + new string(']', 100)) },
        { "an empty frame", [] },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_frame_is_dropped_and_the_next_message_is_handled_from_its_parsed_fields(string what, byte[] frame)
    {
        using var game = new GameHost(new FakeConnectionFactory());
        game.RunFrames();
        var connection = game.ConnectFake();
        var handled = new List<int>();
        Client.PacketHandlers!["GAM"] = packet => handled.Add(packet.GetProperty("x").GetInt32());
        // Both frames are queued before any frame of the game runs, so one RunFrames call has to
        // get past the bad one and reach the good one.
        connection.ReceiveBytes(frame);
        connection.Receive("{\"msgHeader\":\"GAM\",\"x\":3}");

        game.RunFrames();

        // The pattern matches only a list with exactly the one element 3, so a bad frame that
        // reached the handler fails too. The label names the failing row.
        Assert.True(handled is [3], what);
        Assert.Equal(WebSocketState.Open, connection.State);
    }

    [Fact]
    public void In_tests_a_failing_handler_fails_the_frame_and_the_messages_after_it_wait_for_the_next()
    {
        using var game = new GameHost(new FakeConnectionFactory());
        game.RunFrames();
        var connection = game.ConnectFake();
        var handled = new List<string>();
        Client.PacketHandlers!["GSC"] = _ => throw new KeyNotFoundException("hero_info");
        Client.PacketHandlers!["GAM"] = packet => handled.Add(packet.GetRawText());
        connection.Receive("{\"msgHeader\":\"GSC\"}");
        connection.Receive("{\"msgHeader\":\"GAM\"}");

        // Unlike the first test, this one leaves the exception mode alone, so the handler's
        // exception comes out of RunFrames, wrapped with the name of the kind.
        var failure = Assert.Throws<InvalidOperationException>(() => game.RunFrames());

        Assert.Contains("the handler of \"GSC\"", failure.Message);
        Assert.IsType<KeyNotFoundException>(failure.InnerException);
        Assert.Empty(handled);
        // The failed GSC was already taken off the queue, so this frame does not throw again and
        // goes on with the waiting GAM.
        game.RunFrames();
        Assert.Equal(["{\"msgHeader\":\"GAM\"}"], handled);
    }

    [Fact]
    public async Task Two_messages_that_arrive_together_are_handled_in_one_frame_in_order()
    {
        // Signals that the server has finished sending. That does not mean the client has received
        // everything, which is why the queue length is polled as well.
        var sent = new TaskCompletionSource();
        await using var server = await ScriptedGameServer.StartAsync(async session =>
        {
            await session.SendAsync("{\"msgHeader\":\"GAM\",\"n\":1}");
            await session.SendAsync("{\"msgHeader\":\"GAM\",\"n\":2}");
            sent.SetResult();
        });
        using var game = new GameHost();
        game.RunFrames();
        var handled = new List<(long Frame, string Packet)>();
        _ = game.Client.ConnectToServer(server.Host, server.Port);
        Client.PacketHandlers!["GAM"] = packet => handled.Add((game.Engine.Time.FrameCount, packet.GetRawText()));

        await sent.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var connection = game.Client.Connection!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Three messages are the greeting plus the two GAMs. If they never arrive, the loop ends
        // after 60 seconds and the assertions below report the failure.
        while (connection.PendingMessageCount < 3 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The greeting and both messages wait in the queue; no frame runs meanwhile.
            await Task.Delay(10);
        }

        game.RunFrames();

        Assert.Equal(2, handled.Count);
        // Equal frame numbers show that a single frame empties the queue instead of taking one
        // message at a time.
        Assert.Equal(handled[0].Frame, handled[1].Frame);
        Assert.EndsWith("1}", handled[0].Packet);
        Assert.EndsWith("2}", handled[1].Packet);
    }

    [Fact]
    public async Task Connecting_while_connected_does_nothing_and_completes_at_once()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var game = new GameHost();
        game.RunFrames();
        var first = game.Client.ConnectToServer(server.Host, server.Port);
        var registry = Client.PacketHandlers;
        var connection = game.Client.Connection;

        // Made before any frame has run since the first call, so this covers the connecting state;
        // the call further down covers the open one.
        var whileConnecting = game.Client.ConnectToServer(server.Host, server.Port);
        Assert.True(whileConnecting.IsCompleted);
        game.RunUntil(() => connection!.State == WebSocketState.Open, "the connection to open");
        var whileOpen = game.Client.ConnectToServer(server.Host, server.Port);

        Assert.True(whileOpen.IsCompleted);
        Assert.Same(registry, Client.PacketHandlers);
        Assert.Same(connection, game.Client.Connection);
        // The first task spans the whole connection, not just the handshake, so it is still
        // running while the socket is open. The ignored calls return finished tasks instead.
        Assert.False(first.IsCompleted);
        await server.NextSessionAsync();
        // A second connection would reach the server with some delay, so the test waits 0.3
        // seconds for one and expects the timeout before it checks the count.
        await Assert.ThrowsAsync<TimeoutException>(() => server.NextSessionAsync(0.3));
        Assert.Equal(1, server.Accepted);
    }

    [Fact]
    public async Task A_failed_connect_shows_the_error_then_Disconnected_over_a_new_login_and_a_retry_works()
    {
        using var game = new GameHost();
        game.RunFrames();
        var firstLogin = game.Manager.currentMain;
        // Opened here so that the null check further down proves the return to login also removes
        // a loading box.
        game.Manager.OpenLoadingBox("Connecting to server...");

        // An address that cannot be a host fails at once, on this machine; a closed port could be taken meanwhile
        // by another test process's server.
        var attempt = game.StartConnect("no such host", 7000);

        try
        {
            // Waits for the boxes as well as the task, because the two need not be ready in the
            // same frame.
            game.RunUntil(() => attempt.IsCompleted && game.MessageBoxes.Count == 2, "both boxes");
        }
        catch (TimeoutException e)
        {
            // A plain timeout would not say which half of the condition was missing, so the state
            // of the attempt, the boxes and the connection is added to the message.
            throw new TimeoutException($"{e.Message} Attempt {attempt.Status}; boxes: {string.Join(" | ", game.MessageTexts)}; connection {game.Client.Connection?.State}.", e);
        }
        game.RunFrames();

        Assert.Equal(2, game.MessageTexts.Count);
        // The wording of the error depends on the platform, so it is only required to have text
        // and to differ from the second box.
        Assert.NotEqual("Disconnected", game.MessageTexts[0]);
        Assert.NotEmpty(game.MessageTexts[0]);
        Assert.Equal("Disconnected", game.MessageTexts[1]);
        Assert.Null(game.Manager.currentLoadingBox);
        var login = Assert.Single(game.LoginScreens);
        Assert.NotSame(firstLogin, login);
        Assert.Same(login, game.Manager.currentMain);
        Assert.True(login.SceneObject.SiblingIndex >= 0);
        Assert.Equal(game.Manager.popLayer, game.MessageBoxes[1].SceneObject.Parent);
        Assert.Equal(WebSocketState.Closed, game.Client.Connection!.State);

        // Uses the same host, to show that a failed attempt leaves the client able to connect
        // again.
        await RetryAgainstARealServer(game);
    }

    [Fact]
    public async Task A_server_that_closes_sends_the_player_back_to_the_login_screen()
    {
        await using var server = await ScriptedGameServer.StartAsync(async session =>
        {
            await Task.Delay(100);
            await session.CloseAsync();
        });
        using var game = new GameHost();
        game.RunFrames();
        var firstLogin = game.Manager.currentMain;
        var attempt = game.StartConnect(server.Host, server.Port);

        // Waits for the box and for the task separately, since either may come first.
        game.RunUntil(() => game.MessageTexts.Contains("Disconnected"), "the Disconnected box");
        game.RunUntil(() => attempt.IsCompleted, "the connection to end");
        game.RunFrames();

        Assert.Equal(["Disconnected"], game.MessageTexts);
        Assert.NotSame(firstLogin, Assert.Single(game.LoginScreens));
    }

    [Fact]
    public void Messages_still_queued_when_the_close_arrives_are_handled_in_order_before_the_return_to_login()
    {
        using var game = new GameHost(new FakeConnectionFactory());
        game.RunFrames();
        var connection = game.ConnectFake();
        var handled = new List<string>();
        // The count is taken when the handler runs, not when it is registered. "before 0"
        // therefore proves that the message was handled before the Disconnected box appeared.
        Client.PacketHandlers!["GAM"] = packet => handled.Add($"{packet.GetRawText()} before {game.MessageTexts.Count(t => t == "Disconnected")} Disconnected");
        connection.Receive("{\"msgHeader\":\"GAM\",\"n\":1}");
        // MB keeps the game's own handler, which shows the text in a message box. It stands
        // between the two GAMs, so a queue cut short by the close would lose it.
        connection.Receive("{\"msgHeader\":\"MB\",\"lblId\":\"You were signed in elsewhere.\"}");
        connection.Receive("{\"msgHeader\":\"GAM\",\"n\":2}");

        connection.CloseFromServer(4000);
        game.RunFrames(3);

        Assert.Equal(["{\"msgHeader\":\"GAM\",\"n\":1} before 0 Disconnected", "{\"msgHeader\":\"GAM\",\"n\":2} before 0 Disconnected"], handled);
        Assert.Equal(["You were signed in elsewhere.", "Disconnected"], game.MessageTexts);
        // After the return to login the client holds a different connection object, which is
        // already in the Closed state.
        Assert.NotSame(connection, game.Client.Connection);
        Assert.Equal(WebSocketState.Closed, game.Client.Connection!.State);
    }

    [Fact]
    public async Task What_a_server_sends_just_before_it_closes_is_shown_under_Disconnected_every_time()
    {
        const string Reason = "The server is restarting for an update.";
        await using var server = await ScriptedGameServer.StartAsync(
            async session =>
            {
                await session.SendAsync($"{{\"msgHeader\":\"MB\",\"lblId\":\"{Reason}\"}}");
                await session.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable);
            },
            greet: false);
        // One host serves all the rounds, so anything left over from one connection would show in
        // the next.
        using var game = new GameHost();
        game.RunFrames();
        var expected = new List<string>();

        // Whether the last message or the close is noticed first depends on timing, so a single
        // pass would prove little. Boxes stay open between rounds and the expected list grows with
        // them: two texts after round 0, four after round 1.
        for (var round = 0; round < 20; round++)
        {
            var attempt = game.StartConnect(server.Host, server.Port);
            game.RunUntil(() => attempt.IsCompleted && game.MessageTexts.Count(t => t == "Disconnected") == round + 1, $"the Disconnected box of round {round}");
            game.RunFrames(2);

            expected.AddRange([Reason, "Disconnected"]);
            Assert.Equal(expected, game.MessageTexts);
            Assert.Single(game.LoginScreens);
        }
    }

    [Fact]
    public void Disconnect_twice_in_one_frame_leaves_two_boxes_over_one_login_screen()
    {
        using var game = new GameHost();
        game.RunFrames();
        // No frame runs between the two calls, so the second comes before the first has had a
        // frame to take effect. Each call adds its own box, but only one login screen may remain,
        // both in the scene and among the open panels.
        NetworkManager.Instance!.Disconnect();
        NetworkManager.Instance!.Disconnect();
        game.RunFrames(2);

        Assert.Equal(["Disconnected", "Disconnected"], game.MessageTexts);
        Assert.Single(game.LoginScreens);
        Assert.Single(game.Manager.openPanels.OfType<Ninefold.Game.Scripts.UI.Login>());
    }

    [Fact]
    public async Task Quitting_the_application_closes_the_connection()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        // Held without a using statement because disposing the host is the very step under test;
        // it stands for quitting the application.
        var game = new GameHost();
        game.RunFrames();
        _ = game.Client.ConnectToServer(server.Host, server.Port);
        var session = await server.NextSessionAsync();
        game.RunUntil(() => game.Client.Connection!.State == WebSocketState.Open, "the connection to open");

        game.Dispose();

        // 1000 is the WebSocket status for a normal closure, so the server must see a proper close
        // and not just a lost socket.
        Assert.Equal(1000, await session.Closed.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public void Hero_card_drops_reach_subscribers_in_order_and_nothing_happens_without_any()
    {
        using var game = new GameHost();
        var hero = new PlayerHero { id = 4 };
        // Nobody is subscribed yet, so this call must neither throw nor leave a trace in the list.
        game.Client.OnHeroListDrag(hero, Vector3.One);
        var calls = new List<string>();
        HeroListDrag first = (h, p) => calls.Add($"first {h.id} {p.X}");
        HeroListDrag second = (h, p) => calls.Add($"second {h.id}");
        game.Client.onHeroListDrag += first;
        game.Client.onHeroListDrag += second;
        // Both subscribers hear this drop, in the order they were added, and the first one reports
        // X = 2. After it is removed the next drop reaches only the second, which gives three
        // entries in all.
        game.Client.OnHeroListDrag(hero, new Vector3(2, 0, 0));
        game.Client.onHeroListDrag -= first;
        game.Client.OnHeroListDrag(hero, Vector3.Zero);

        Assert.Equal(["first 4 2", "second 4", "second 4"], calls);
    }

    [Fact]
    public void The_start_up_objects_exist_once_and_a_second_client_removes_only_itself()
    {
        using var game = new GameHost();
        using var log = new LogCapture();
        var client = game.Client;
        var network = client.SceneObject;

        // The extra client goes onto the scene object that already carries the live one. Only the
        // new component may be destroyed; removing the whole object would take the working client
        // with it.
        var extra = network.AddComponent<Client>();

        Assert.True(extra.IsDestroyed);
        Assert.False(network.IsDestroyed);
        Assert.Same(client, Client.Instance);
        Assert.Contains("Instance already exists, destroying object!", log.Messages);
        game.RunFrames();
        Assert.True(game.Engine.Backend.RunInBackground);
        Assert.NotNull(NetworkManager.Instance!.platform);
        Assert.Equal(new Ninefold.Platform.Services.SignInConfiguration(true, false, true), game.SignIn.Configuration);
        Assert.True(game.SignIn.DebugLogEnabled);
        Assert.Equal(1, game.SignIn.Activations);
        NetworkManager.Instance.Disconnect();
        game.RunFrames(2);
        // Returning to the login screen must not activate the sign-in service again, so the count
        // stays at 1 after the disconnect.
        Assert.Equal(1, game.SignIn.Activations);
    }

    /// <summary>
    /// Connects the given host to a fresh server and waits for its greeting. The HC handler is
    /// replaced after the connect call but before the next frame, so the greeting cannot be
    /// dispatched to the old entry first.
    /// </summary>
    private static async Task RetryAgainstARealServer(GameHost game)
    {
        await using var server = await ScriptedGameServer.StartAsync();
        var seen = new List<string>();
        _ = game.Client.ConnectToServer(server.Host, server.Port);
        Client.PacketHandlers!["HC"] = packet => seen.Add(packet.GetRawText());
        game.RunUntil(() => seen.Count == 1, "the greeting after reconnecting");
        Assert.Equal(ScriptedGameServer.Greeting, seen[0]);
    }
}
