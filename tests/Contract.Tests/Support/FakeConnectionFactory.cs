using Ninefold.Platform.Networking;

namespace Ninefold.Contract.Tests.Support;

/// <summary>Makes <see cref="FakeConnection"/> objects and keeps them, newest last.</summary>
public sealed class FakeConnectionFactory : IWebSocketConnectionFactory
{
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
        var connection = new FakeConnection(url);
        lock (_made)
        {
            _made.Add(connection);
        }

        return connection;
    }
}
