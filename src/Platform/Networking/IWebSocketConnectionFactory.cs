namespace Ninefold.Platform.Networking;

/// <summary>Makes connection objects; the game asks the engine's services for one, so a host can give its own.</summary>
public interface IWebSocketConnectionFactory
{
    /// <summary>A new, never-connected connection object for an address such as "ws://host:port" or "wss://host:port".</summary>
    IWebSocketConnection Create(string url);
}
