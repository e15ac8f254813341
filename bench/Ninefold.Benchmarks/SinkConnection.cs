using Ninefold.Platform.Networking;

namespace Ninefold.Benchmarks;

/// <summary>
/// A connection with no network that keeps only the last text sent; as its own factory it is the one connection the
/// client ever makes. Connecting opens it at once and nothing is ever received.
/// </summary>
public sealed class SinkConnection : IWebSocketConnection, IWebSocketConnectionFactory
{
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <inheritdoc />
    public event Action? OnOpen;

    /// <inheritdoc />
    public event Action<byte[]>? OnMessage
    {
        add { }
        remove { }
    }

    /// <inheritdoc />
    public event Action<string>? OnError
    {
        add { }
        remove { }
    }

    /// <inheritdoc />
    public event Action<int>? OnClose;

    /// <inheritdoc />
    public string Url { get; private set; } = string.Empty;

    /// <inheritdoc />
    public WebSocketState State { get; private set; } = WebSocketState.Closed;

    /// <inheritdoc />
    public int PendingMessageCount => 0;

    /// <summary>The last text sent.</summary>
    public string LastSent { get; private set; } = string.Empty;

    /// <inheritdoc />
    public IWebSocketConnection Create(string url)
    {
        Url = url;
        return this;
    }

    /// <inheritdoc />
    public Task Connect()
    {
        State = WebSocketState.Open;
        OnOpen?.Invoke();
        return _ended.Task;
    }

    /// <inheritdoc />
    public Task Send(string text)
    {
        LastSent = text;
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task Close()
    {
        if (State == WebSocketState.Open)
        {
            State = WebSocketState.Closed;
            OnClose?.Invoke(1000);
            _ended.TrySetResult();
        }

        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public void DispatchMessageQueue()
    {
    }
}
