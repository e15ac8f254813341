using System.Collections.Concurrent;
using System.Text;

using Ninefold.Platform.Networking;

namespace Ninefold.Testing;

/// <summary>
/// A connection object with no network: connecting opens it at once, sends are recorded, and the test plays the
/// server by queueing frames and closing it. A connection that keeps only the last text allocates nothing per send,
/// so what a sender allocates can be measured through it.
/// </summary>
public sealed class FakeConnection(string url, bool keepEveryText = true) : IWebSocketConnection
{
    private readonly ConcurrentQueue<byte[]> _received = new();
    private readonly List<string> _sent = [];
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile WebSocketState _state = WebSocketState.Closed;

    /// <inheritdoc />
    public event Action? OnOpen;

    /// <inheritdoc />
    public event Action<byte[]>? OnMessage;

    /// <inheritdoc />
    /// <remarks>A fake connection always connects, so it never raises an error.</remarks>
    public event Action<string>? OnError
    {
        add { }
        remove { }
    }

    /// <inheritdoc />
    public event Action<int>? OnClose;

    /// <inheritdoc />
    public string Url { get; } = url;

    /// <inheritdoc />
    public WebSocketState State => _state;

    /// <inheritdoc />
    public int PendingMessageCount => _received.Count;

    /// <summary>The last text sent, or an empty text before the first send.</summary>
    public string LastSent { get; private set; } = string.Empty;

    /// <summary>The texts sent so far, oldest first; a connection that keeps only the last text refuses to answer.</summary>
    public IReadOnlyList<string> Sent
    {
        get
        {
            if (!keepEveryText)
            {
                throw new InvalidOperationException("This connection keeps only the last text sent (see LastSent).");
            }

            lock (_sent)
            {
                return [.. _sent];
            }
        }
    }

    /// <inheritdoc />
    public Task Connect()
    {
        if (_state != WebSocketState.Closed)
        {
            return Task.CompletedTask;
        }

        _state = WebSocketState.Open;
        OnOpen?.Invoke();
        return _ended.Task;
    }

    /// <inheritdoc />
    public Task Send(string text)
    {
        LastSent = text;
        if (!keepEveryText)
        {
            return Task.CompletedTask;
        }

        lock (_sent)
        {
            _sent.Add(text);
        }

        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task Close()
    {
        End(1000);
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public void DispatchMessageQueue()
    {
        for (var pending = _received.Count; pending > 0 && _received.TryDequeue(out var message); pending--)
        {
            OnMessage?.Invoke(message);
        }
    }

    /// <summary>Queues a frame as if the server had sent it.</summary>
    public void Receive(string text) => _received.Enqueue(Encoding.UTF8.GetBytes(text));

    /// <summary>Queues a frame of raw bytes from the server, for frames that are not well-formed text.</summary>
    public void ReceiveBytes(byte[] frame) => _received.Enqueue([.. frame]);

    /// <summary>Ends the connection as a server's close would, with its code.</summary>
    public void CloseFromServer(int code = 1000) => End(code);

    private void End(int code)
    {
        if (_state == WebSocketState.Closed)
        {
            return;
        }

        _state = WebSocketState.Closed;
        OnClose?.Invoke(code);
        _ended.TrySetResult();
    }
}
