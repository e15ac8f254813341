using Ninefold.Platform.Networking;

namespace Ninefold.Testing;

/// <summary>
/// Passes the client's requests for connection objects on to the factory the game was given and keeps the newest
/// one: the client makes a new object only for a new address, so the newest is the one it holds.
/// </summary>
internal sealed class ConnectionRecorder(IWebSocketConnectionFactory inner) : IWebSocketConnectionFactory
{
    private volatile IWebSocketConnection? _newest;

    /// <summary>The connection object made last, or none before the first connect.</summary>
    public IWebSocketConnection? Newest => _newest;

    /// <inheritdoc />
    public IWebSocketConnection Create(string url) => _newest = inner.Create(url);
}
