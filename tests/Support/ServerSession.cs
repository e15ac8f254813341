using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Ninefold.Testing;

/// <summary>
/// The server end of one accepted connection. From the moment it is accepted it reads the client's text frames into
/// <see cref="Received"/> and a queue that <see cref="ReceiveAsync"/> and <see cref="TryReceive"/> take from, while the
/// server's script (and the test) send; it ends when the client closes or the connection breaks.
/// </summary>
public sealed class ServerSession
{
    private readonly WebSocket _socket;
    private readonly CancellationToken _token;
    private readonly Lock _gate = new();
    private readonly List<string> _received = [];
    private readonly Channel<string> _queue = Channel.CreateUnbounded<string>();
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly TaskCompletionSource<int?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebSocketCloseStatus? _clientCloseStatus;
    private bool _closeSent;
    private bool _closeHandshakeCompleted;

    internal ServerSession(WebSocket socket, CancellationToken token)
    {
        _socket = socket;
        _token = token;
    }

    /// <summary>Text frames received from the client so far, in order (taking one from the queue does not remove it here).</summary>
    public IReadOnlyList<string> Received
    {
        get
        {
            lock (_gate)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>The status of the client's close frame, when one arrived.</summary>
    public WebSocketCloseStatus? ClientCloseStatus
    {
        get
        {
            lock (_gate)
            {
                return _clientCloseStatus;
            }
        }
    }

    /// <summary>Whether the client answered a close that this end began.</summary>
    public bool CloseHandshakeCompleted
    {
        get
        {
            lock (_gate)
            {
                return _closeHandshakeCompleted;
            }
        }
    }

    /// <summary>Completes with the client's close code (none when the connection broke) once the connection ended.</summary>
    public Task<int?> Closed => _closed.Task;

    /// <summary>Ends when the script is done and the connection has ended; faults with the script's exception.</summary>
    public Task Ended => _ended.Task;

    /// <summary>Sends one text frame.</summary>
    public Task SendAsync(string text) => SendPartsAsync(Encoding.UTF8.GetBytes(text));

    /// <summary>Sends one text frame in the given parts, the last one ending the message (the bytes need not be UTF-8).</summary>
    public async Task SendPartsAsync(params byte[][] parts)
    {
        await _sendGate.WaitAsync(_token);
        try
        {
            for (var i = 0; i < parts.Length; i++)
            {
                await _socket.SendAsync(parts[i], WebSocketMessageType.Text, i == parts.Length - 1, _token);
            }
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Sends one binary frame.</summary>
    public async Task SendBinaryAsync(byte[] data)
    {
        await _sendGate.WaitAsync(_token);
        try
        {
            await _socket.SendAsync(data, WebSocketMessageType.Binary, true, _token);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>
    /// Closes from the server side with a status and waits (up to the test timeout) for the client's answer; a
    /// connection that is already gone is fine.
    /// </summary>
    public async Task CloseAsync(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        try
        {
            await _sendGate.WaitAsync(_token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            lock (_gate)
            {
                _closeSent = true;
            }

            await _socket.CloseOutputAsync(status, "bye", _token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            return;
        }
        finally
        {
            _sendGate.Release();
        }

        await Task.WhenAny(_closed.Task, Task.Delay(LoopbackWebSocketServer.Timeout));
    }

    /// <summary>Drops the connection without a close handshake.</summary>
    public void Abort() => _socket.Abort();

    /// <summary>
    /// The next text frame from the client, or none once the connection has ended and every frame was taken; throws
    /// <see cref="TimeoutException"/> when nothing comes in time.
    /// </summary>
    public async Task<string?> ReceiveAsync(double seconds = 10)
    {
        try
        {
            return await _queue.Reader.WaitToReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(seconds)) && _queue.Reader.TryRead(out var text)
                ? text
                : null;
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"The client sent nothing in {seconds} s.", e);
        }
    }

    /// <summary>Takes the next text frame from the client if one has arrived.</summary>
    public bool TryReceive(out string text) => _queue.Reader.TryRead(out text!);

    internal async Task RunAsync(string? greeting, Func<ServerSession, Task>? script)
    {
        var reading = ReadAsync();
        try
        {
            if (greeting != null)
            {
                await SendAsync(greeting);
            }

            if (script != null)
            {
                await script(this);
            }

            await reading;
            _ended.TrySetResult();
        }
        catch (Exception e)
        {
            _ended.TrySetException(e);
            await reading;
        }
    }

    private async Task ReadAsync()
    {
        // Reading starts before the greeting is sent, so it runs on its own rather than inline in the caller.
        await Task.Yield();
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (_socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var result = await _socket.ReceiveAsync(buffer, _token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    lock (_gate)
                    {
                        _clientCloseStatus = result.CloseStatus;
                        _closeHandshakeCompleted = _closeSent;
                    }

                    if (_socket.State == WebSocketState.CloseReceived)
                    {
                        await _sendGate.WaitAsync(_token);
                        try
                        {
                            await _socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.Empty, null, _token);
                        }
                        finally
                        {
                            _sendGate.Release();
                        }
                    }

                    _closed.TrySetResult((int?)result.CloseStatus);
                    return;
                }

                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage && result.MessageType == WebSocketMessageType.Text)
                {
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    lock (_gate)
                    {
                        _received.Add(text);
                    }

                    _queue.Writer.TryWrite(text);
                }

                if (result.EndOfMessage)
                {
                    message.SetLength(0);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        finally
        {
            _closed.TrySetResult(null);
            _queue.Writer.TryComplete();
        }
    }
}
