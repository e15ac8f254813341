namespace Ninefold.Platform.Networking;

/// <summary>
/// One WebSocket connection for text messages. Open, error and close may be raised on background threads; received
/// text frames wait in a queue until <see cref="DispatchMessageQueue"/> raises them on the calling thread. Each connect
/// attempt raises <see cref="OnClose"/> exactly once, last, after every frame it received was queued.
/// </summary>
public interface IWebSocketConnection
{
    /// <summary>Raised once the connection is open.</summary>
    event Action? OnOpen;

    /// <summary>Raised by <see cref="DispatchMessageQueue"/> with the bytes of one received text frame.</summary>
    event Action<byte[]>? OnMessage;

    /// <summary>Raised with the failure's text when connecting fails.</summary>
    event Action<string>? OnError;

    /// <summary>Raised with the close code when a connect attempt ends.</summary>
    event Action<int>? OnClose;

    /// <summary>The address this connection object is for.</summary>
    string Url { get; }

    /// <summary>The current state; <see cref="WebSocketState.Closed"/> before the first connect.</summary>
    WebSocketState State { get; }

    /// <summary>The number of received frames waiting for <see cref="DispatchMessageQueue"/>.</summary>
    int PendingMessageCount { get; }

    /// <summary>Connects and completes when the connection has ended (at once after a failed connect). Never faults.</summary>
    Task Connect();

    /// <summary>Queues one text frame after those sent before; when not open the text is dropped.</summary>
    Task Send(string text);

    /// <summary>Closes after the frames already sent; completes when the connection has ended and its close was raised.</summary>
    Task Close();

    /// <summary>Raises <see cref="OnMessage"/> on this thread for each frame received since the last call, oldest first.</summary>
    void DispatchMessageQueue();
}
