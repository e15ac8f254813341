using Ninefold.Platform.Networking;

namespace Ninefold.Testing;

/// <summary>Makes <see cref="FakeConnection"/> objects and keeps them, newest last.</summary>
public sealed class FakeConnectionFactory : IWebSocketConnectionFactory
{
    /// <summary>Whether the connections made keep every text sent (true) or only the last one.</summary>
    public bool KeepEveryText { get; init; } = true;

    private readonly List<FakeConnection> _made = [];

    /// <summary>Every connection object made so far.</summary>
    public IReadOnlyList<FakeConnection> Made
    {
        get
        {
            lock (_made)
            {
                return [.. _made];
            }
        }
    }

    /// <inheritdoc />
    public IWebSocketConnection Create(string url)
    {
        var connection = new FakeConnection(url, KeepEveryText);
        lock (_made)
        {
            _made.Add(connection);
        }

        return connection;
    }
}
