using System.Net;

namespace Ninefold.Server.Connections;

/// <summary>One connection's place within the <see cref="ConnectionLimits"/>; disposing it gives the place back.</summary>
internal sealed class ConnectionSlot : IDisposable
{
    private readonly ConnectionLimits _limits;
    private readonly IPAddress _address;
    private readonly WaitingSocket? _socket;
    private int _released;
    private bool _placed;

    /// <summary>A slot taken for a connection from <paramref name="address"/> over <paramref name="socket"/>, when it was counted.</summary>
    public ConnectionSlot(ConnectionLimits limits, IPAddress address, WaitingSocket? socket)
    {
        _limits = limits;
        _address = address;
        _socket = socket;
    }

    /// <summary>Counts a sign-in from this connection's address; false when the address has started too many this minute.</summary>
    public bool TrySignIn() => _limits.TrySignIn(_address);

    /// <summary>Takes this connection's place among the signed-in players, once; false when the server is full.</summary>
    public bool TryTakePlace()
    {
        if (!_placed)
        {
            _placed = _limits.TryTakePlace(_address, _socket);
        }

        return _placed;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            _limits.Release(_address, _placed);
        }
    }
}
