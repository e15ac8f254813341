namespace Ninefold.Platform.Networking;

/// <summary>Where a <see cref="WebSocketConnection"/> is in its life.</summary>
public enum WebSocketState
{
    /// <summary>The opening handshake is under way.</summary>
    Connecting = 0,

    /// <summary>The connection is open; messages flow both ways.</summary>
    Open = 1,

    /// <summary>A close has begun and the connection is ending.</summary>
    Closing = 2,

    /// <summary>No connection: never connected, or the last one has ended.</summary>
    Closed = 3,
}
