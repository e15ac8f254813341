using System.Net.WebSockets;
using System.Text;

namespace Ninefold.Platform.Tests.Networking;

/// <summary>
/// The server end of one accepted connection. A test's script drives it; afterwards it keeps reading,
/// recording text frames, until the client closes or the connection ends.
/// </summary>
public sealed class LoopbackPeer
{
    private readonly WebSocket _socket;
    private readonly CancellationToken _token;
    private readonly Lock _gate = new();
    private readonly List<string> _received = [];
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebSocketCloseStatus? _clientCloseStatus;
    private bool _closeHandshakeCompleted;

    internal LoopbackPeer(WebSocket socket, CancellationToken token)
    {
        _socket = socket;
        _token = token;
    }

    /// <summary>Text frames received from the client so far, in order.</summary>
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

    /// <summary>Ends when the script and the reading after it are done; faults with the script's exception.</summary>
    public Task Ended => _ended.Task;

    /// <summary>Sends one text frame.</summary>
    public Task SendText(string text) => SendParts(Encoding.UTF8.GetBytes(text));

    /// <summary>Sends one text frame in the given parts, the last one ending the message.</summary>
    public async Task SendParts(params byte[][] parts)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            await _socket.SendAsync(parts[i], WebSocketMessageType.Text, i == parts.Length - 1, _token);
        }
    }

    /// <summary>Sends one binary frame.</summary>
    public Task SendBinary(byte[] data) => _socket.SendAsync(data, WebSocketMessageType.Binary, true, _token);

    /// <summary>Closes with the given status and waits for the client's answer.</summary>
    public async Task Close(WebSocketCloseStatus status)
    {
        await _socket.CloseAsync(status, "bye", _token);
        lock (_gate)
        {
            _closeHandshakeCompleted = _socket.State == WebSocketState.Closed;
        }
    }

    /// <summary>Drops the connection without a close handshake.</summary>
    public void Abort() => _socket.Abort();

    /// <summary>The next text frame from the client, or null once the client has closed or the connection has ended.</summary>
    public async Task<string?> ReceiveText()
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer, _token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    lock (_gate)
                    {
                        _clientCloseStatus = result.CloseStatus;
                    }

                    if (_socket.State == WebSocketState.CloseReceived)
                    {
                        await _socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.Empty, null, _token);
                    }

                    return null;
                }

                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    lock (_gate)
                    {
                        _received.Add(text);
                    }

                    return text;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            return null;
        }
    }

    internal async Task Run(Func<LoopbackPeer, Task> script)
    {
        try
        {
            await script(this);
            while (_socket.State == WebSocketState.Open && await ReceiveText() is not null)
            {
            }

            _ended.TrySetResult();
        }
        catch (Exception e)
        {
            _ended.TrySetException(e);
        }
    }
}
