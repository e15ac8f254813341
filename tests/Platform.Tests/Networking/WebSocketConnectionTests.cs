/*
 * Checks WebSocketConnection against real servers on the loopback address, from connect through
 * messages to the close code. Each test scripts the server's side of the connection, while a
 * ConnectionEvents records what the client raises. The task from Connect ends only when the
 * connection does, so tests keep it and await it after the close. Received messages stay queued
 * until DispatchMessageQueue is called, whereas open, error and close are raised without it. Waits
 * for the network are bounded by the server's timeout, so a hang shows up as a failure.
 */
using System.Net.WebSockets;
using System.Text;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Networking;
using Ninefold.Testing;

using WebSocketState = Ninefold.Platform.Networking.WebSocketState;

namespace Ninefold.Platform.Tests.Networking;

public sealed class WebSocketConnectionTests
{
    private static readonly TimeSpan Timeout = LoopbackWebSocketServer.Timeout;

    /// <summary>
    /// The server sends and closes before the client dispatches anything, so the test also shows
    /// that queued frames outlive the connection.
    /// </summary>
    [Fact]
    public async Task Received_frames_wait_for_dispatch_and_are_raised_in_order_on_the_dispatching_thread()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(async peer =>
        {
            await peer.SendAsync("one");
            await peer.SendAsync("two");
            await peer.SendAsync("three");
            await peer.CloseAsync(WebSocketCloseStatus.NormalClosure);
        });
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        var connecting = connection.Connect();
        await events.Closed;
        await connecting.WaitAsync(Timeout);

        Assert.Empty(events.Messages);
        connection.DispatchMessageQueue();
        Assert.Equal(["one", "two", "three"], events.Messages);
        // Nothing is awaited between the dispatch and this check, so the current thread is still
        // the one that dispatched.
        Assert.All(events.MessageThreadIds, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

        // A second dispatch finds the queue empty and must not raise the same frames again.
        connection.DispatchMessageQueue();
        Assert.Equal(3, events.Messages.Count);
    }

    [Fact]
    public async Task Each_dispatch_raises_only_the_frames_received_since_the_previous_one()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(async peer =>
        {
            await peer.SendAsync("first");
            // The server holds back the later frames until the client has dispatched the first and
            // answered, which fixes the split between the two dispatches.
            Assert.Equal("next", await peer.ReceiveAsync());
            await peer.SendAsync("second");
            await peer.SendAsync("third");
            await peer.CloseAsync(WebSocketCloseStatus.NormalClosure);
        });
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        var connecting = connection.Connect();
        await DispatchUntil(connection, () => events.Messages.Count == 1);
        Assert.Equal(["first"], events.Messages);

        await connection.Send("next");
        // Frames arrive in order, so once the close is reported the second and third are already
        // queued, though not yet raised.
        await events.Closed;
        Assert.Equal(["first"], events.Messages);

        connection.DispatchMessageQueue();
        Assert.Equal(["first", "second", "third"], events.Messages);
        await connecting.WaitAsync(Timeout);
    }

    /// <summary>
    /// Covers addresses that cannot be used at all as well as servers that turn the client away.
    /// Each must give the same outcome: Connect completes without throwing, and the failure shows
    /// only in the events.
    /// </summary>
    [Theory]
    [InlineData("refused port")]
    [InlineData("not an address")]
    [InlineData("http scheme")]
    [InlineData("no host")]
    [InlineData("handshake refused")]
    public async Task A_failed_connect_raises_the_error_then_close_1006_and_completes(string failure)
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(_ => Task.CompletedTask);
        using var refusing = new RefusingPort();
        var url = failure switch
        {
            "refused port" => $"ws://127.0.0.1:{refusing.Port}/",
            "not an address" => "not an address",
            "http scheme" => "http" + server.Url["ws".Length..],
            "no host" => "ws://",
            "handshake refused" => server.Url + "elsewhere",
            _ => throw new ArgumentOutOfRangeException(nameof(failure)),
        };
        var connection = new WebSocketConnection(url);
        var events = new ConnectionEvents(connection);

        await connection.Connect().WaitAsync(Timeout);

        Assert.Equal(["error", "close 1006"], events.Sequence);
        Assert.False(string.IsNullOrWhiteSpace(events.ErrorText));
        // The state has to be Closed already while the close handler runs, so that a handler can
        // act on it, for instance to reconnect.
        Assert.Equal(WebSocketState.Closed, events.StateAtClose);
        Assert.Equal(WebSocketState.Closed, connection.State);
        // The rows that point at the live server must fail before a WebSocket is accepted there.
        Assert.Equal(0, server.Accepted);
    }

    /// <summary>
    /// 4001 lies in the range left to applications and has no name in WebSocketCloseStatus; the
    /// cast carries it through as a bare number.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(1001)]
    [InlineData(4001)]
    public async Task A_close_from_the_server_is_answered_and_reported_with_its_code(int code)
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(peer => peer.CloseAsync((WebSocketCloseStatus)code));
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        var connecting = connection.Connect();
        var peer = await server.NextSessionAsync();
        await connecting.WaitAsync(Timeout);
        // The peer notes whether its close was answered only after its script's close call
        // returns, so the flag may be read only once the peer has ended.
        await peer.Ended.WaitAsync(Timeout);

        Assert.Equal(["open", $"close {code}"], events.Sequence);
        Assert.Equal(WebSocketState.Closed, events.StateAtClose);
        Assert.True(peer.CloseHandshakeCompleted);
    }

    /// <summary>
    /// Uses the hand-written server because .NET's own WebSocket cannot send a close frame without
    /// a status. The client must treat the missing code as 1000, both in its event and in the frame
    /// it sends back.
    /// </summary>
    [Fact]
    public async Task A_close_without_a_status_is_reported_and_answered_as_1000()
    {
        using var server = new BareCloseServer();
        // Started without an await, since it finishes only after the client has connected and
        // answered the close.
        var serving = server.ServeOne();
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        await connection.Connect().WaitAsync(Timeout);

        Assert.Equal(1000, await serving.WaitAsync(Timeout));
        Assert.Equal(["open", "close 1000"], events.Sequence);
    }

    [Fact]
    public async Task A_dropped_connection_reports_close_1006_without_an_error()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(async peer =>
        {
            Assert.Equal("hello", await peer.ReceiveAsync());
            peer.Abort();
        });
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        var connecting = connection.Connect();
        // A send before the connection is open is dropped with a warning, and the server would
        // then wait for "hello" in vain.
        await events.Opened;
        await connection.Send("hello");
        await connecting.WaitAsync(Timeout);

        // Code 1006 stands for a connection that ended without a close frame. A drop after opening
        // raises only the close, unlike a failed connect, which raises an error first.
        Assert.Equal(["open", "close 1006"], events.Sequence);
        Assert.Equal(WebSocketState.Closed, connection.State);
    }

    /// <summary>
    /// The limit is inclusive and applies to the whole message: 1000 bytes pass in one piece or as
    /// 500 + 500. Each x is one byte in UTF-8, so the sizes are byte counts.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(500, 500)]
    public async Task A_frame_up_to_the_limit_is_delivered_whole(params int[] parts)
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(async peer =>
        {
            await peer.SendPartsAsync([.. parts.Select(size => Encoding.UTF8.GetBytes(new string('x', size)))]);
            // A further message shows that the connection still works after one of exactly the
            // limit.
            await peer.SendAsync("after");
        });
        var connection = new WebSocketConnection(server.Url, maxMessageBytes: 1000);
        var events = new ConnectionEvents(connection);

        var connecting = connection.Connect();
        await DispatchUntil(connection, () => events.Messages.Count == 2);
        await connection.Close().WaitAsync(Timeout);

        Assert.Equal([new string('x', parts.Sum()), "after"], events.Messages);
        Assert.Equal(["open", "close 1000"], events.Sequence);
        await connecting.WaitAsync(Timeout);
    }

    /// <summary>
    /// The parts are added up: 600 + 401 is one byte over although each part fits, and 400 + 400 +
    /// 400 goes over only with the third.
    /// </summary>
    [Theory]
    [InlineData(1001)]
    [InlineData(600, 401)]
    [InlineData(400, 400, 400)]
    public async Task A_frame_over_the_limit_closes_the_connection_with_1009(params int[] parts)
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(async peer =>
        {
            await peer.SendPartsAsync([.. parts.Select(size => Encoding.UTF8.GetBytes(new string('x', size)))]);
            await peer.SendAsync("after");
        });
        var connection = new WebSocketConnection(server.Url, maxMessageBytes: 1000);
        var events = new ConnectionEvents(connection);

        var connecting = connection.Connect();
        var peer = await server.NextSessionAsync();
        await connecting.WaitAsync(Timeout);
        // The client's close status is recorded by the peer's reading after its script, so it is
        // read only when the peer has ended.
        await peer.Ended.WaitAsync(Timeout);

        Assert.Equal(["open", "close 1009"], events.Sequence);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, peer.ClientCloseStatus);
        // Dispatching now proves that neither the oversized message nor the "after" behind it was
        // queued.
        connection.DispatchMessageQueue();
        Assert.Empty(events.Messages);
    }

    [Fact]
    public async Task Connect_while_connecting_or_open_does_nothing()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(_ => Task.CompletedTask);
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        var connecting = connection.Connect();
        Assert.Equal(WebSocketState.Connecting, connection.State);
        // The repeated call returns a task that is already complete, not the first call's task,
        // which runs until the connection ends.
        Assert.True(connection.Connect().IsCompleted);
        await events.Opened;
        Assert.Equal(WebSocketState.Open, connection.State);
        Assert.True(connection.Connect().IsCompleted);

        await connection.Close().WaitAsync(Timeout);
        await connecting.WaitAsync(Timeout);
        Assert.Equal(["open", "close 1000"], events.Sequence);
        // The events alone could miss a second socket, so the server's count confirms that one
        // connection was made.
        Assert.Equal(1, server.Accepted);
    }

    [Fact]
    public async Task Quick_sends_arrive_in_order_and_Close_ends_with_1000_on_both_sides()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(_ => Task.CompletedTask);
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);
        // The arrow and the ü take several bytes in UTF-8, so the texts also test the encoding.
        var expected = Enumerable.Range(0, 200).Select(i => $"move {i} → ü").ToList();

        var connecting = connection.Connect();
        await events.Opened;
        // ToList runs the lazy query here, so all 200 sends have started, in order, before Close
        // is called. None is awaited first, which leaves the ordering to the connection.
        var sends = expected.Select(connection.Send).ToList();
        var closing = connection.Close();
        var peer = await server.NextSessionAsync();

        await Task.WhenAll(sends).WaitAsync(Timeout);
        await closing.WaitAsync(Timeout);
        await connecting.WaitAsync(Timeout);
        // The peer reads until it meets the close frame, so after this its list of received texts
        // is complete.
        await peer.Ended.WaitAsync(Timeout);

        Assert.Equal(expected, peer.Received);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, peer.ClientCloseStatus);
        Assert.Equal(["open", "close 1000"], events.Sequence);
        Assert.Equal(WebSocketState.Closed, events.StateAtClose);
    }

    /// <summary>
    /// If the connection resumed any of its work on the caller's synchronization context, that work
    /// would be posted to a context that never runs it, and the waits below would time out.
    /// </summary>
    [Fact]
    public async Task The_connection_progresses_while_the_calling_thread_runs_nothing_posted_to_it()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(_ => Task.CompletedTask);
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);
        var frameThread = new FrozenSynchronizationContext();

        Task connecting = Task.CompletedTask;
        // The frozen context is current only during the call. The test awaits outside it, or its
        // own continuations would be stuck there too.
        frameThread.Within(() => connecting = connection.Connect());
        await events.Opened;
        Task closing = Task.CompletedTask;
        // The calls are only started here, as a blocked frame thread could not await them. The
        // action runs synchronously, so closing holds the real task when Within returns.
        frameThread.Within(() =>
        {
            _ = connection.Send("a");
            _ = connection.Send("b");
            closing = connection.Close();
        });
        var peer = await server.NextSessionAsync();

        await closing.WaitAsync(Timeout);
        await connecting.WaitAsync(Timeout);
        await peer.Ended.WaitAsync(Timeout);
        Assert.Equal(["a", "b"], peer.Received);
        Assert.Equal(["open", "close 1000"], events.Sequence);
    }

    [Fact]
    public async Task A_text_frame_sent_in_parts_is_one_message()
    {
        var whole = Encoding.UTF8.GetBytes("hello wörld");
        // The ö is the two bytes C3 B6 at indexes 7 and 8, so the split falls at 8. The parts are
        // 3, 5 and 4 bytes long, and the second ends on half a character, which would come out
        // garbled if each part were decoded alone.
        var splitInsideO = Array.IndexOf(whole, (byte)0xC3) + 1;
        await using var server = await LoopbackWebSocketServer.StartAsync(async peer =>
        {
            await peer.SendPartsAsync(whole[..3], whole[3..splitInsideO], whole[splitInsideO..]);
            await peer.CloseAsync(WebSocketCloseStatus.NormalClosure);
        });
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        await connection.Connect().WaitAsync(Timeout);
        connection.DispatchMessageQueue();

        Assert.Equal(["hello wörld"], events.Messages);
    }

    [Fact]
    public async Task Binary_frames_are_dropped_with_a_warning()
    {
        using var log = new LogCapture();
        await using var server = await LoopbackWebSocketServer.StartAsync(async peer =>
        {
            await peer.SendBinaryAsync([1, 2, 3]);
            // The text frame after the binary one shows that the binary frame is skipped without
            // ending the connection.
            await peer.SendAsync("text");
            await peer.CloseAsync(WebSocketCloseStatus.NormalClosure);
        });
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        await connection.Connect().WaitAsync(Timeout);
        connection.DispatchMessageQueue();

        Assert.Equal(["text"], events.Messages);
        // Looks for one matching line instead of comparing the whole log, which other code in the
        // process may write to as well.
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning && line.Message.Contains("binary", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both ways of not being open: never connected, and closed by the server. The texts
    /// carry the marker "token=" so that the last check can tell whether any log line repeats what
    /// was being sent.
    /// </summary>
    [Fact]
    public async Task Sending_when_not_open_completes_and_logs_a_warning_without_the_text()
    {
        using var log = new LogCapture();
        await using var server = await LoopbackWebSocketServer.StartAsync(peer => peer.CloseAsync(WebSocketCloseStatus.NormalClosure));
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        Assert.Equal(WebSocketState.Closed, connection.State);
        await connection.Send("token=never-connected").WaitAsync(Timeout);
        // Closing a connection that was never opened completes and raises nothing; the sequence
        // below holds only the later connection's events.
        await connection.Close().WaitAsync(Timeout);
        // The server closes at once and Connect ends with the connection, so the next send finds
        // it closed again.
        await connection.Connect().WaitAsync(Timeout);
        await connection.Send("token=after-close").WaitAsync(Timeout);

        Assert.Equal(["open", "close 1000"], events.Sequence);
        var warnings = log.Lines.Where(line => line.Level == LogLevel.Warning).Select(line => line.Message).ToList();
        Assert.Equal(2, warnings.Count(w => w.Contains("not open", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, line => line.Message.Contains("token=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Close_during_the_connect_aborts_it_and_reports_1000_without_open_or_error()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(_ => Task.CompletedTask);
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        var connecting = connection.Connect();
        // Called straight after Connect with nothing awaited between, so the connect is still
        // under way. A deliberate close counts as normal, hence 1000 and not the 1006 of a failed
        // connect.
        await connection.Close().WaitAsync(Timeout);
        await connecting.WaitAsync(Timeout);

        Assert.Equal(["close 1000"], events.Sequence);
        Assert.Equal(WebSocketState.Closed, connection.State);
    }

    /// <summary>
    /// Dispose differs from Close in its code: it drops the connection without a handshake and
    /// reports 1006. The pending Connect task must still complete.
    /// </summary>
    [Fact]
    public async Task Dispose_aborts_an_open_connection_with_close_1006()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(_ => Task.CompletedTask);
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        var connecting = connection.Connect();
        await events.Opened;
        connection.Dispose();
        await connecting.WaitAsync(Timeout);

        Assert.Equal(["open", "close 1006"], events.Sequence);
        Assert.Equal(WebSocketState.Closed, connection.State);
    }

    [Fact]
    public async Task A_closed_connection_connects_again()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(_ => Task.CompletedTask);
        var connection = new WebSocketConnection(server.Url);
        var events = new ConnectionEvents(connection);

        for (var attempt = 0; attempt < 2; attempt++)
        {
            var connecting = connection.Connect();
            var peer = await server.NextSessionAsync();
            // Polls the state because events.Opened completes at the first open and would not wait
            // at all on the second attempt.
            await DispatchUntil(connection, () => connection.State == WebSocketState.Open);
            await connection.Send($"attempt {attempt}");
            await connection.Close().WaitAsync(Timeout);
            await connecting.WaitAsync(Timeout);
            await peer.Ended.WaitAsync(Timeout);
            // Each attempt has a peer of its own, so the list holds only this attempt's text.
            Assert.Equal([$"attempt {attempt}"], peer.Received);
        }

        Assert.Equal(["open", "close 1000", "open", "close 1000"], events.Sequence);
    }

    /// <summary>
    /// Stands in for a frame loop: it dispatches, tests the condition, then pauses for 5 ms.
    /// Dispatching comes first because conditions that count messages can only change through it.
    /// The condition is tested before the deadline, so one that comes true on the last pass still
    /// succeeds.
    /// </summary>
    private static async Task DispatchUntil(WebSocketConnection connection, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (true)
        {
            connection.DispatchMessageQueue();
            if (done())
            {
                return;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The condition did not hold in time.");
            }

            await Task.Delay(5);
        }
    }
}
