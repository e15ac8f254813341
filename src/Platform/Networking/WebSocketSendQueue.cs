using System.Net.WebSockets;
using System.Threading.Channels;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Networking;

/// <summary>
/// Puts outgoing frames on one socket one at a time, in the order they were queued, since a WebSocket
/// takes only one send at a time. A failed send is logged once and the later ones are dropped quietly;
/// the receive side notices the broken connection.
/// </summary>
internal sealed class WebSocketSendQueue
{
    private readonly WebSocket _socket;
    private readonly CancellationToken _token;
    private readonly Channel<(byte[]? Text, WebSocketCloseStatus Status, TaskCompletionSource Done)> _items =
        Channel.CreateUnbounded<(byte[]? Text, WebSocketCloseStatus Status, TaskCompletionSource Done)>(
            new UnboundedChannelOptions { SingleReader = true });

    private bool _failed;

    /// <summary>Starts sending on the socket until <paramref name="token"/> is cancelled or the queue is completed.</summary>
    public WebSocketSendQueue(WebSocket socket, CancellationToken token)
    {
        _socket = socket;
        _token = token;
        Completion = Task.Run(Pump, CancellationToken.None);
    }

    /// <summary>Ends when the queue is completed and every queued frame has been sent or dropped.</summary>
    public Task Completion { get; }

    /// <summary>Queues one text frame; the task ends when it is sent or dropped, and never faults.</summary>
    public Task SendText(byte[] utf8) => Enqueue(utf8, WebSocketCloseStatus.Empty);

    /// <summary>Queues our close frame after the frames already queued.</summary>
    public Task SendClose(WebSocketCloseStatus status) => Enqueue(null, status);

    /// <summary>Takes no more frames; those already queued still go out unless the token is cancelled.</summary>
    public void Complete() => _items.Writer.TryComplete();

    private Task Enqueue(byte[]? text, WebSocketCloseStatus status)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_items.Writer.TryWrite((text, status, done)))
        {
            Log.Warning("WebSocket: an outgoing frame was dropped because the connection is ending.");
            done.SetResult();
        }

        return done.Task;
    }

    private async Task Pump()
    {
        await foreach (var (text, status, done) in _items.Reader.ReadAllAsync(CancellationToken.None).ConfigureAwait(false))
        {
            if (!_failed && !_token.IsCancellationRequested)
            {
                try
                {
                    if (text is not null)
                    {
                        await _socket.SendAsync(text, WebSocketMessageType.Text, endOfMessage: true, _token).ConfigureAwait(false);
                    }
                    else
                    {
                        await _socket.CloseOutputAsync(status, null, _token).ConfigureAwait(false);
                    }
                }
                catch (Exception e)
                {
                    // Any failure here means the socket is unusable; the frame is dropped, never the game.
                    _failed = true;
                    if (!_token.IsCancellationRequested)
                    {
                        Log.Warning($"WebSocket: sending failed, later frames are dropped: {e.Message}");
                    }
                }
            }

            done.TrySetResult();
        }
    }
}
