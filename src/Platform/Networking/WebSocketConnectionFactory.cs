namespace Ninefold.Platform.Networking;

/// <summary>Makes real <see cref="WebSocketConnection"/> objects.</summary>
public sealed class WebSocketConnectionFactory : IWebSocketConnectionFactory
{
    /// <inheritdoc />
    public IWebSocketConnection Create(string url) => new WebSocketConnection(url);
}
