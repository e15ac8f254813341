namespace Ninefold.Server.Connections;

/// <summary>
/// The limits one connection and the connections of one address are held to, and the oldest client let in. The host
/// fills them in from its settings, where each default sits beside the reason for its value.
/// </summary>
public sealed record ConnectionOptions
{
    /// <summary>The oldest client version let in; older ones are asked to update.</summary>
    public required int MinimumClientVersion { get; init; }

    /// <summary>How long a TCP connection may take to send its HTTP request (and its TLS handshake) before it is closed.</summary>
    public required TimeSpan RequestTimeout { get; init; }

    /// <summary>How long a connection may take to answer the greeting.</summary>
    public required TimeSpan HelloTimeout { get; init; }

    /// <summary>The messages a connection may send per second on average.</summary>
    public required double MessagesPerSecond { get; init; }

    /// <summary>The messages a connection may send in one burst.</summary>
    public required int MessageBurst { get; init; }

    /// <summary>The largest message taken, in bytes; a larger one closes the connection with 1009.</summary>
    public required int MaximumMessageBytes { get; init; }

    /// <summary>The deepest nesting of JSON taken in a message; deeper ones are ignored.</summary>
    public required int MaximumMessageDepth { get; init; }

    /// <summary>How many messages may wait to be sent to one connection before it is cut off.</summary>
    public required int OutboxCapacity { get; init; }

    /// <summary>How long a closing connection waits for its last frames to leave and for the client to answer the close.</summary>
    public required TimeSpan CloseGrace { get; init; }

    /// <summary>The most connections one remote address (an IPv6 /64) holds at once; further ones are refused with 503.</summary>
    public required int MaximumConnectionsPerAddress { get; init; }

    /// <summary>The sign-ins one remote address may start per minute; further ones are closed with 1013.</summary>
    public required int SignInsPerAddressPerMinute { get; init; }

    /// <summary>How long a connection may stay without sending anything or answering a ping before it is closed with 1001.</summary>
    public required TimeSpan HeartbeatTimeout { get; init; }

    /// <summary>How long a message may take from its first part to its last before the connection is closed.</summary>
    public required TimeSpan FrameTimeout { get; init; }

    /// <summary>How often refused connections are summed up in the log; refusals in between are only counted.</summary>
    public required TimeSpan RefusalLogInterval { get; init; }

    /// <summary>The refused requests a connection may send per second on average; past them it is closed.</summary>
    public required double RefusedRequestsPerSecond { get; init; }

    /// <summary>The refused requests a connection may send in one burst; past them it is closed.</summary>
    public required int RefusedRequestBurst { get; init; }
}
