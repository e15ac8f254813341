using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Ninefold.Game.Tests.Support;

/// <summary>One client connection as the scripted server sees it.</summary>
public sealed class ServerSession
{
    private readonly WebSocket _socket;
    private readonly Channel<string> _received = Channel.CreateUnbounded<string>();
    private readonly TaskCompletionSource<int?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _sendGate = new(1, 1);

    internal ServerSession(WebSocket socket)
    {
        _socket = socket;
    }

    /// <summary>Completes with the client's close code (none when the connection broke) once the connection ended.</summary>
    public Task<int?> Closed => _closed.Task;

    /// <summary>Sends one text frame.</summary>
    public async Task SendAsync(string text)
    {
        await _sendGate.WaitAsync();
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Sends raw bytes as one text frame (for frames that are not UTF-8).</summary>
    public async Task SendBytesAsync(byte[] data)
    {
        await _sendGate.WaitAsync();
        try
        {
            await _socket.SendAsync(data, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>The next text frame from the client; fails after a timeout.</summary>
    public async Task<string> ReceiveAsync(double seconds = 10)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        return await _received.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>Takes the next text frame from the client if one has arrived.</summary>
    public bool TryReceive(out string text) => _received.Reader.TryRead(out text!);

    /// <summary>Closes the connection from the server side with a code.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        try
        {
            await _socket.CloseOutputAsync(status, "bye", CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
    }

    internal async Task RunReceiveLoop(CancellationToken stopping)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open || _socket.State == WebSocketState.CloseSent)
            {
                var result = await _socket.ReceiveAsync(buffer, stopping);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (_socket.State == WebSocketState.CloseReceived)
                    {
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    }

                    _closed.TrySetResult((int?)result.CloseStatus);
                    break;
                }

                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    _received.Writer.TryWrite(Encoding.UTF8.GetString(message.ToArray()));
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
            _received.Writer.TryComplete();
        }
    }
}
