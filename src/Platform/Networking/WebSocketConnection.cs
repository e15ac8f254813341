using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.WebSockets;
using System.Text;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Networking;

/// <summary>
/// A WebSocket client for text messages. Open, error and close are raised on background threads (the connect
/// routine and the receive thread); received text frames wait in a queue until <see cref="DispatchMessageQueue"/>
/// raises them on the calling thread. Each connect attempt raises <see cref="OnClose"/> exactly once, last, with the
/// state already <see cref="WebSocketState.Closed"/>.
/// </summary>
/// <remarks>
/// Close codes: a close started by the peer reports the peer's code, and 1000 when its close frame has none
/// (the socket reports it so; 1005 never reaches the game). A broken connection or a failed connect reports 1006.
/// A close begun here reports its own code whatever the peer answers: 1000 for <see cref="Close"/>, 1009 for a
/// frame over <see cref="MaxMessageBytes"/>, 1006 for <see cref="Dispose"/>. Binary frames are dropped with a warning.
/// </remarks>
public sealed class WebSocketConnection : IWebSocketConnection, IDisposable
{
    /// <summary>The default largest text frame accepted: 1 MiB.</summary>
    public const int DefaultMaxMessageBytes = 1024 * 1024;

    private const int AbnormalCode = 1006;
    private const int ReceiveChunkBytes = 16 * 1024;
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    private readonly string _url;
    private readonly RemoteCertificateValidationCallback? _certificateValidation;
    private readonly Lock _gate = new();
    private readonly ConcurrentQueue<byte[]> _messages = new();
    private WebSocketState _state = WebSocketState.Closed;
    private WebSocketSession? _session;
    private int _maxMessageBytes;

    /// <summary>
    /// Makes a connection object for an address such as "ws://host:port" or "wss://host:port"; the address is only
    /// checked by <see cref="Connect"/>. A wss server's certificate is checked by the system's rules unless
    /// <paramref name="certificateValidation"/> is given (a test's own certificate authority).
    /// </summary>
    public WebSocketConnection(string url, int maxMessageBytes = DefaultMaxMessageBytes, RemoteCertificateValidationCallback? certificateValidation = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        _url = url;
        _certificateValidation = certificateValidation;
        MaxMessageBytes = maxMessageBytes;
    }

    /// <summary>Raised once the connection is open.</summary>
    public event Action? OnOpen;

    /// <summary>The number of received frames waiting for <see cref="DispatchMessageQueue"/>.</summary>
    public int PendingMessageCount => _messages.Count;

    /// <summary>The address this connection object is for.</summary>
    public string Url => _url;

    /// <summary>Raised by <see cref="DispatchMessageQueue"/> with the bytes of one received text frame.</summary>
    public event Action<byte[]>? OnMessage;

    /// <summary>Raised with the failure's text when connecting fails.</summary>
    public event Action<string>? OnError;

    /// <summary>Raised with the close code when a connect attempt ends.</summary>
    public event Action<int>? OnClose;

    /// <summary>The largest text frame accepted, in bytes; a larger one closes the connection with 1009.</summary>
    public int MaxMessageBytes
    {
        get => Volatile.Read(ref _maxMessageBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref _maxMessageBytes, value);
        }
    }

    /// <summary>The current state; <see cref="WebSocketState.Closed"/> before the first connect.</summary>
    public WebSocketState State
    {
        get
        {
            lock (_gate)
            {
                return _state;
            }
        }
    }

    /// <summary>
    /// Connects and receives until the connection ends, then completes; after a failed connect it raises the error and
    /// a 1006 close and completes at once. Never faults. Does nothing unless the state is <see cref="WebSocketState.Closed"/>.
    /// </summary>
    public Task Connect()
    {
        WebSocketSession session;
        lock (_gate)
        {
            if (_state != WebSocketState.Closed)
            {
                return Task.CompletedTask;
            }

            session = new WebSocketSession(_certificateValidation);
            _session = session;
            _state = WebSocketState.Connecting;
        }

        return Run(session);
    }

    /// <summary>Queues one UTF-8 text frame after those sent before; when not open the text is dropped with a warning.</summary>
    public Task Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WebSocketSession? session;
        lock (_gate)
        {
            session = _state == WebSocketState.Open ? _session : null;
        }

        if (session is null)
        {
            Log.Warning("WebSocket: a message was dropped because the connection is not open.");
            return Task.CompletedTask;
        }

        return session.Sends.SendText(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Closes with 1000 after the frames already sent (aborting a connect still under way); completes when the
    /// connection has ended and its close has been raised.
    /// </summary>
    public Task Close()
    {
        WebSocketSession session;
        bool connecting;
        lock (_gate)
        {
            if (_session is null || _state == WebSocketState.Closed)
            {
                return Task.CompletedTask;
            }

            session = _session;
            if (_state == WebSocketState.Closing)
            {
                return session.Ended.Task;
            }

            connecting = _state == WebSocketState.Connecting;
            if (connecting)
            {
                _state = WebSocketState.Closing;
                session.OwnCloseCode = (int)WebSocketCloseStatus.NormalClosure;
            }
        }

        if (connecting)
        {
            // Outside the lock: the cancelled connect may end the attempt on this very thread.
            session.Cancel.Cancel();
        }
        else
        {
            BeginOwnClose(session, WebSocketCloseStatus.NormalClosure);
        }

        return session.Ended.Task;
    }

    /// <summary>Raises <see cref="OnMessage"/> on this thread for each frame received since the last call, oldest first.</summary>
    public void DispatchMessageQueue()
    {
        // Only what is queued now, so a busy peer cannot keep the caller here.
        for (var pending = _messages.Count; pending > 0 && _messages.TryDequeue(out var message); pending--)
        {
            OnMessage?.Invoke(message);
        }
    }

    /// <summary>Aborts a connection under way without a close handshake; its close is raised with 1006.</summary>
    public void Dispose()
    {
        WebSocketSession session;
        lock (_gate)
        {
            if (_session is null || _state == WebSocketState.Closed)
            {
                return;
            }

            session = _session;
            _state = WebSocketState.Closing;
            session.OwnCloseCode ??= AbnormalCode;
        }

        session.Cancel.Cancel();
    }

    private static string Describe(Exception failure)
    {
        var parts = new List<string>();
        for (Exception? e = failure; e is not null; e = e.InnerException)
        {
            if (!string.IsNullOrWhiteSpace(e.Message) && !parts.Contains(e.Message))
            {
                parts.Add(e.Message);
            }
        }

        return parts.Count > 0 ? string.Join(": ", parts) : failure.GetType().Name;
    }

    private async Task Run(WebSocketSession session)
    {
        Exception? failure = null;
        try
        {
            var uri = new Uri(_url, UriKind.Absolute);
            await session.Socket.ConnectAsync(uri, session.Cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Every way a connect can fail (bad address, refused, unreachable, handshake refused) ends the attempt the same way.
            failure = e;
        }

        bool opened;
        int? ownCode;
        lock (_gate)
        {
            opened = failure is null && _state == WebSocketState.Connecting;
            if (opened)
            {
                _state = WebSocketState.Open;
            }

            ownCode = session.OwnCloseCode;
        }

        if (!opened)
        {
            if (ownCode is null && failure is not null)
            {
                var text = Describe(failure);
                Log.Warning($"WebSocket: connecting failed: {text}");
                Raise(nameof(OnError), () => OnError?.Invoke(text));
            }

            End(session, ownCode ?? AbnormalCode);
            return;
        }

        var receiver = new Thread(() => Receive(session)) { IsBackground = true, Name = "WebSocket receive" };
        receiver.Start();
        await session.Ended.Task.ConfigureAwait(false);
    }

    private void Receive(WebSocketSession session)
    {
        Raise(nameof(OnOpen), () => OnOpen?.Invoke());

        var socket = session.Socket;
        var chunk = new byte[ReceiveChunkBytes];
        var message = new ArrayBufferWriter<byte>();
        WebSocketCloseStatus? peerStatus = null;
        try
        {
            while (true)
            {
                var result = socket.ReceiveAsync(chunk, session.Cancel.Token).GetAwaiter().GetResult();
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    peerStatus = result.CloseStatus ?? WebSocketCloseStatus.NormalClosure;
                    break;
                }

                if (OwnCloseCode(session) is not null)
                {
                    // Our close frame is out; whatever the peer sent before seeing it is not wanted.
                    message.ResetWrittenCount();
                    continue;
                }

                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    if (result.EndOfMessage)
                    {
                        Log.Warning("WebSocket: a binary frame was dropped; only text frames are messages.");
                    }

                    continue;
                }

                var limit = MaxMessageBytes;
                if ((long)message.WrittenCount + result.Count > limit)
                {
                    Log.Warning($"WebSocket: an incoming frame is larger than {limit} bytes; closing with 1009.");
                    message.ResetWrittenCount();
                    BeginOwnClose(session, WebSocketCloseStatus.MessageTooBig);
                    continue;
                }

                message.Write(chunk.AsSpan(0, result.Count));
                if (result.EndOfMessage)
                {
                    _messages.Enqueue(message.WrittenSpan.ToArray());
                    message.ResetWrittenCount();
                }
            }
        }
        catch (Exception e)
        {
            // A receive fails only when the connection is broken or aborted; both end it.
            if (OwnCloseCode(session) is null)
            {
                Log.Warning($"WebSocket: the connection was lost: {Describe(e)}");
            }
        }

        int? ownCode;
        lock (_gate)
        {
            ownCode = session.OwnCloseCode;
            if (peerStatus is not null && ownCode is null)
            {
                // From here Close() only waits for the end instead of sending a close of its own.
                _state = WebSocketState.Closing;
            }
        }

        if (peerStatus is { } status && ownCode is null)
        {
            // Echo the peer's close to finish the handshake; a peer that stops reading cannot hold us past the timeout.
            session.Sends.SendClose(status).Wait(CloseTimeout);
        }

        End(session, ownCode ?? (int?)peerStatus ?? AbnormalCode);
    }

    private void BeginOwnClose(WebSocketSession session, WebSocketCloseStatus status)
    {
        lock (_gate)
        {
            if (_session != session || _state != WebSocketState.Open)
            {
                return;
            }

            _state = WebSocketState.Closing;
            session.OwnCloseCode = (int)status;
            session.Sends.SendClose(status);
            session.Cancel.CancelAfter(CloseTimeout);
        }
    }

    private int? OwnCloseCode(WebSocketSession session)
    {
        lock (_gate)
        {
            return session.OwnCloseCode;
        }
    }

    private void End(WebSocketSession session, int code)
    {
        session.Sends.Complete();
        session.Cancel.Cancel();
        session.Sends.Completion.Wait(CloseTimeout);
        session.Socket.Dispose();
        lock (_gate)
        {
            _state = WebSocketState.Closed;
        }

        Raise(nameof(OnClose), () => OnClose?.Invoke(code));
        session.Ended.TrySetResult();
    }

    private static void Raise(string name, Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            // These run on background threads, where an escaping exception would end the process.
            Log.Error($"WebSocket: an {name} handler failed: {e}");
        }
    }
}
