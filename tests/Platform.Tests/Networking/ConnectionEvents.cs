using System.Text;

using Ninefold.Platform.Networking;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Networking;

/// <summary>Records what a <see cref="WebSocketConnection"/> raises, in order.</summary>
public sealed class ConnectionEvents
{
    private readonly Lock _gate = new();
    private readonly List<string> _sequence = [];
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Starts recording the events of <paramref name="connection"/>.</summary>
    public ConnectionEvents(WebSocketConnection connection)
    {
        connection.OnOpen += () =>
        {
            Add("open");
            _opened.TrySetResult();
        };
        connection.OnError += text =>
        {
            ErrorText = text;
            Add("error");
        };
        connection.OnClose += code =>
        {
            StateAtClose = connection.State;
            Add($"close {code}");
            _closed.TrySetResult(code);
        };
        connection.OnMessage += bytes =>
        {
            Messages.Add(Encoding.UTF8.GetString(bytes));
            MessageThreadIds.Add(Environment.CurrentManagedThreadId);
        };
    }

    /// <summary>Open, error and close events as "open", "error", "close CODE".</summary>
    public IReadOnlyList<string> Sequence
    {
        get
        {
            lock (_gate)
            {
                return [.. _sequence];
            }
        }
    }

    /// <summary>The text of the last error.</summary>
    public string? ErrorText { get; private set; }

    /// <summary>The connection's state while its close was being raised.</summary>
    public WebSocketState? StateAtClose { get; private set; }

    /// <summary>Dispatched messages, decoded.</summary>
    public List<string> Messages { get; } = [];

    /// <summary>The thread each message was raised on.</summary>
    public List<int> MessageThreadIds { get; } = [];

    /// <summary>Ends at the first open; fails after the test timeout.</summary>
    public Task Opened => _opened.Task.WaitAsync(LoopbackWebSocketServer.Timeout);

    /// <summary>The first close code; fails after the test timeout.</summary>
    public Task<int> Closed => _closed.Task.WaitAsync(LoopbackWebSocketServer.Timeout);

    private void Add(string entry)
    {
        lock (_gate)
        {
            _sequence.Add(entry);
        }
    }
}
