using System.Net;

namespace Ninefold.Server.Connections;

/// <summary>
/// A TCP connection counted by <see cref="ConnectionLimits.TryAccept"/>: until a player signs in on it, the limits
/// may close it to make room for a connection from another address.
/// </summary>
internal sealed class WaitingSocket
{
    /// <summary>A connection counted under <paramref name="key"/> that <paramref name="abort"/> closes, the <paramref name="order"/>th accepted.</summary>
    public WaitingSocket(IPAddress key, Action abort, long order)
    {
        Key = key;
        Abort = abort;
        Order = order;
    }

    /// <summary>Where it came among the accepted connections: the lower, the older.</summary>
    public long Order { get; }

    /// <summary>The address the connection counts under.</summary>
    public IPAddress Key { get; }

    /// <summary>Closes the connection.</summary>
    public Action Abort { get; }

    /// <summary>The connection's place among its address's connections without a player; none once a player signed in on it.</summary>
    internal LinkedListNode<WaitingSocket>? Node { get; set; }

    /// <summary>Whether a request came in over it: a socket closed without one is counted among the silent ones.</summary>
    public bool Requested { get; set; }

    /// <summary>Whether its counts were given back: it closed, or was closed to make room.</summary>
    internal bool Released { get; set; }
}
