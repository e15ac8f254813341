using System.Buffers;
using System.Net.WebSockets;
using System.Text;

using Microsoft.Extensions.Logging;


namespace Ninefold.Server.Connections;

/// <summary>
/// The socket side of one connection: it reads text frames one at a time and hands each to the caller, and a single
/// writer sends every frame in the order it was queued. It enforces the size, rate, greeting, heartbeat and frame-time
/// limits, and every close it makes is preceded by a farewell message that says why; once a close is queued, nothing
/// more is handled or sent. It knows nothing of what the messages mean.
/// </summary>
internal sealed class PlayerSocket
{
    private readonly WebSocket _socket;
    private readonly ActivityStream? _transport;
    private readonly ConnectionOptions _options;
    private readonly TimeProvider _time;
    private readonly Func<string, string> _farewell;
    private readonly ILogger _logger;
    private readonly TokenBucket _bucket;
    private readonly PulseSchedule _pulse;
    private readonly CancellationTokenSource _abort = new();
    private readonly Lock _queueing = new();
    private Queue<Outgoing>? _outbox;
    private Task _writer = Task.CompletedTask;
    private bool _writing;
    private TokenBucket? _refusals;
    private LogThrottle? _badMessages;
    private LogThrottle? _refusalLines;
    private int _closeRequested;
    private int _outboxClosed;
    private int _greetingAnswered;
    private long _helloDeadline;
    private long _lastReceived;
    private long _messageStarted;

    /// <summary>
    /// A socket over an accepted <paramref name="socket"/>, limited by <paramref name="options"/>, that sends
    /// <paramref name="farewell"/> of a reason for the player before each close. <paramref name="transport"/>, the
    /// upgraded stream under the socket, tells it when pongs arrive; without it only messages count as a sign of life.
    /// <paramref name="pulse"/> checks its time limits and tells it when the server stops.
    /// </summary>
    public PlayerSocket(WebSocket socket, ActivityStream? transport, ConnectionOptions options, TimeProvider time, PulseSchedule pulse, Func<string, string> farewell, string who, ILogger logger)
    {
        _pulse = pulse;
        _socket = socket;
        _transport = transport;
        _options = options;
        _time = time;
        _farewell = farewell;
        _logger = logger;
        Who = who;
        _bucket = new TokenBucket(options.MessagesPerSecond, options.MessageBurst, time);
        _lastReceived = time.GetTimestamp();
    }

    // The throttles and the refusals' bucket are made on first use, which most connections never see; they are used
    // only from the handling of the connection's messages, one at a time.

    /// <summary>The throttle of this connection's log lines about bad messages.</summary>
    public LogThrottle BadMessages => _badMessages ??= new LogThrottle(TimeSpan.FromSeconds(1), _time, _logger, () => Who, "bad messages were ignored");

    /// <summary>The throttle of this connection's log lines about requests that were refused or did not apply.</summary>
    public LogThrottle Refusals => _refusalLines ??= new LogThrottle(TimeSpan.FromSeconds(1), _time, _logger, () => Who, "requests were refused or ignored");

    /// <summary>How log lines name the connection.</summary>
    public string Who { get; set; }

    /// <summary>
    /// Sends <paramref name="greeting"/>, then hands each text frame to <paramref name="receive"/> until either side
    /// closes or the server stops. A connection whose greeting is not answered (see
    /// <see cref="GreetingAnswered"/>) in time is closed, and so is one that sends nothing and answers no ping for the
    /// heartbeat time, or leaves a message unfinished for the frame time.
    /// </summary>
    public async Task RunAsync(string greeting, Func<ReadOnlyMemory<byte>, Task> receive)
    {
        Send(greeting);

        // The greeting's time is the real time, whatever clock the limits read.
        _helloDeadline = Environment.TickCount64 + (long)_options.HelloTimeout.TotalMilliseconds;
        _pulse.Add(this);
        var failed = false;
        try
        {
            await ReceiveLoopAsync(receive);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            // The socket was aborted or broke; the clean-up below is the same.
            failed = e is WebSocketException;
        }
        finally
        {
            _pulse.Remove(this);
            Task writer;
            lock (_queueing)
            {
                Interlocked.Exchange(ref _outboxClosed, 1);
                writer = _writer;
            }

            _abort.CancelAfter(_options.CloseGrace);
            await writer;
        }

        // A client that broke the protocol has been sent a close naming why; what it sent after is read and dropped
        // until it answers, so that the close reaches it rather than a reset.
        if (failed && _transport != null)
        {
            await _transport.DrainAsync(_options.CloseGrace);
        }
    }

    /// <summary>Stops the greeting's clock: the client has answered it.</summary>
    public void GreetingAnswered() => Interlocked.Exchange(ref _greetingAnswered, 1);

    /// <summary>
    /// Counts a request that was refused or did not apply; a connection that sends them past its share is closed, as
    /// it is trying its luck rather than playing.
    /// </summary>
    public void CountRefusal()
    {
        _refusals ??= new TokenBucket(_options.RefusedRequestsPerSecond, _options.RefusedRequestBurst, _time);
        if (!_refusals.TryTake())
        {
            _logger.LogWarning("Connection {Who} sent too many refused requests; closing", Who);
            Close(WebSocketCloseStatus.PolicyViolation, "too many refused requests", "Your game keeps sending requests the server refuses, so the connection is closed.");
        }
    }

    /// <summary>Queues <paramref name="message"/>; dropped once a close is queued.</summary>
    public void Send(string message)
    {
        lock (_queueing)
        {
            if (_closeRequested == 0)
            {
                Enqueue(new Outgoing(message, null, string.Empty));
            }
        }
    }

    /// <summary>
    /// Queues the farewell of <paramref name="reason"/> (a sentence for the player), then a close frame with
    /// <paramref name="status"/> and <paramref name="description"/>. Only the first close counts.
    /// </summary>
    public void Close(WebSocketCloseStatus status, string description, string reason)
    {
        // Under the lock no message can slip in between the farewell and the close frame.
        lock (_queueing)
        {
            if (Interlocked.Exchange(ref _closeRequested, 1) == 0)
            {
                Enqueue(new Outgoing(_farewell(reason), null, string.Empty));
                Enqueue(new Outgoing(null, status, description));
            }
        }
    }

    /// <summary>Closes the connection as the server stops.</summary>
    public void ServerStopping() =>
        Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping", "The server is stopping. Connect again in a little while.");

    /// <summary>
    /// Closes a connection whose greeting went unanswered in time, that has gone quiet or leaves a message hanging.
    /// The close goes through the writer like every other; a receive still waiting is cut off once the close's grace
    /// has passed.
    /// </summary>
    public void CheckPulse()
    {
        if (Volatile.Read(ref _closeRequested) != 0)
        {
            return;
        }

        if (Volatile.Read(ref _greetingAnswered) == 0 && Environment.TickCount64 >= _helloDeadline)
        {
            _logger.LogInformation("Connection {Who} did not answer the greeting within {Seconds} s", Who, _options.HelloTimeout.TotalSeconds);
            Close(WebSocketCloseStatus.PolicyViolation, "no hello in time", "Your game did not sign in in time. Connect again.");
            return;
        }

        var now = _time.GetTimestamp();
        var started = Volatile.Read(ref _messageStarted);
        if (started != 0 && _time.GetElapsedTime(started, now) > _options.FrameTimeout)
        {
            _logger.LogWarning("Connection {Who} left a message unfinished for {Seconds} s; closing", Who, _options.FrameTimeout.TotalSeconds);
            Close(WebSocketCloseStatus.PolicyViolation, "message too slow", "Your game sent a message too slowly, so the connection is closed. Connect again.");
            return;
        }

        var last = Math.Max(Volatile.Read(ref _lastReceived), _transport?.LastRead ?? 0);
        if (_time.GetElapsedTime(last, now) > _options.HeartbeatTimeout)
        {
            _logger.LogInformation("Connection {Who} sent nothing and answered no ping for {Seconds} s; closing", Who, _options.HeartbeatTimeout.TotalSeconds);
            Close(WebSocketCloseStatus.EndpointUnavailable, "no heartbeat", "Your game stopped answering the server, so the connection is closed. Connect again.");
        }
    }

    // An idle connection holds no receive buffer, its largest cost: the wait for the next message reads into an
    // empty one, and a buffer is rented only once a message has begun and given back when it has been handled.
    private async Task ReceiveLoopAsync(Func<ReadOnlyMemory<byte>, Task> receive)
    {
        var size = _options.MaximumMessageBytes;
        while (true)
        {
            var result = Noted(await _socket.ReceiveAsync(Memory<byte>.Empty, _abort.Token));
            if (result.MessageType == WebSocketMessageType.Close)
            {
                AnswerClose();
                return;
            }

            var rented = ArrayPool<byte>.Shared.Rent(size);
            try
            {
                var buffer = rented.AsMemory(0, size);
                var count = 0;
                while (!result.EndOfMessage)
                {
                    if (count == size)
                    {
                        await RefuseOversizedAsync();
                        return;
                    }

                    result = Noted(await _socket.ReceiveAsync(buffer[count..], _abort.Token));
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        AnswerClose();
                        return;
                    }

                    count += result.Count;
                }

                Volatile.Write(ref _messageStarted, 0);
                await HandleAsync(result.MessageType, buffer[..count], receive);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    // Not a method of its own that awaits: the idle wait then holds one state machine less.
    private ValueWebSocketReceiveResult Noted(ValueWebSocketReceiveResult result)
    {
        Volatile.Write(ref _lastReceived, _time.GetTimestamp());
        if (result.MessageType != WebSocketMessageType.Close && !result.EndOfMessage && Volatile.Read(ref _messageStarted) == 0)
        {
            Volatile.Write(ref _messageStarted, _time.GetTimestamp());
        }

        return result;
    }

    private async Task HandleAsync(WebSocketMessageType type, ReadOnlyMemory<byte> message, Func<ReadOnlyMemory<byte>, Task> receive)
    {
        if (Volatile.Read(ref _closeRequested) != 0)
        {
            return;
        }

        if (!_bucket.TryTake())
        {
            _logger.LogWarning("Connection {Who} sent past its rate limit; closing", Who);
            Close(WebSocketCloseStatus.PolicyViolation, "too many messages", "You are sending too many messages. The connection is closed.");
            return;
        }

        if (type != WebSocketMessageType.Text)
        {
            if (BadMessages.Allow())
            {
                _logger.LogWarning("Connection {Who}: ignored a binary frame", Who);
            }

            return;
        }

        await receive(message);
    }

    // The rest of a message over the limit is never read: the close goes out at once, and the receive is cut off
    // after the close's grace, as the client's answer waits behind the unread bytes.
    private async Task RefuseOversizedAsync()
    {
        _logger.LogWarning("Connection {Who} sent a message over {Limit} bytes; closing", Who, _options.MaximumMessageBytes);
        Close(WebSocketCloseStatus.MessageTooBig, "message too big", "Your game sent a message larger than the server takes, so the connection is closed. Connect again.");
        await Task.Delay(Timeout.Infinite, _abort.Token);
    }

    // The client closed first: its close is answered without a farewell.
    private void AnswerClose()
    {
        lock (_queueing)
        {
            if (Interlocked.Exchange(ref _closeRequested, 1) == 0)
            {
                Enqueue(new Outgoing(null, WebSocketCloseStatus.NormalClosure, string.Empty));
            }
        }
    }

    // A full outbox means the client has stopped reading; it is cut off rather than buffered without end. Called
    // under the queueing lock. The queue and its writer exist only while something waits to be sent: an idle
    // connection holds neither.
    private void Enqueue(Outgoing item)
    {
        if (Volatile.Read(ref _outboxClosed) != 0)
        {
            return;
        }

        _outbox ??= new Queue<Outgoing>();
        if (_outbox.Count < _options.OutboxCapacity)
        {
            _outbox.Enqueue(item);
            if (!_writing)
            {
                _writing = true;
                _writer = Task.Run(WriteLoopAsync);
            }

            return;
        }

        // What is already on its way would never leave: the transport goes too, rather than wait on the client.
        Interlocked.Exchange(ref _outboxClosed, 1);
        _logger.LogWarning("Connection {Who}: the client does not read what it is sent; cutting it off", Who);
        _abort.Cancel();
        _transport?.Abort();
    }

    // The next frame to send; none once the outbox is empty, and then the writer ends until the next frame is queued.
    private Outgoing? Next()
    {
        lock (_queueing)
        {
            if (_outbox is { Count: > 0 } queue)
            {
                return queue.Dequeue();
            }

            _outbox = null;
            _writing = false;
            return null;
        }
    }

    // The one writer at a time, sending the frames in the order they were queued. Once the close frame has gone out,
    // or a send failed, none starts again: _writing stays set.
    private async Task WriteLoopAsync()
    {
        try
        {
            while (Next() is { } item)
            {
                if (item.Text is { } text)
                {
                    await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _abort.Token);
                    continue;
                }

                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var timeout = new CancellationTokenSource(_options.CloseGrace);
                    await _socket.CloseOutputAsync(item.CloseStatus!.Value, item.Description, timeout.Token);
                }

                // The receive loop ends when the client answers the close; one that does not answer is cut off.
                _abort.CancelAfter(_options.CloseGrace);
                return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            _abort.Cancel();
        }
    }

    private readonly record struct Outgoing(string? Text, WebSocketCloseStatus? CloseStatus, string Description);
}
