using System.Net;

namespace Ninefold.Server.Connections;

/// <summary>One connection's place within the <see cref="ConnectionLimits"/>; disposing it gives the place back.</summary>
internal sealed class ConnectionSlot : IDisposable
{
    private readonly ConnectionLimits _limits;
    private readonly IPAddress _address;
    private int _released;

    /// <summary>A slot taken for a connection from <paramref name="address"/>.</summary>
    public ConnectionSlot(ConnectionLimits limits, IPAddress address)
    {
        _limits = limits;
        _address = address;
    }

    /// <summary>Counts a sign-in from this connection's address; false when the address has started too many this minute.</summary>
    public bool TrySignIn() => _limits.TrySignIn(_address);

    /// <inheritdoc />
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            _limits.Release(_address);
        }
    }
}
