using System.Net;
using System.Net.Sockets;

namespace Ninefold.Server.Hosting;

/// <summary>
/// A loopback port for the parts that cannot bind port 0 themselves (the Orleans silo), kept from everyone else until
/// its user listens on it.
/// </summary>
/// <remarks>
/// A port found free and let go can be taken by any other program before it is used: by another server picking a port
/// the same way, or as the local end of any outgoing connection. So the port stays bound, without listening, until
/// <see cref="Dispose"/>. On Linux .NET binds TCP sockets with address reuse, which lets the silo bind and listen on
/// the port while it is held, and keeps binds to port 0 and outgoing connections off it. Windows refuses a second bind
/// of a held port, so there the port is let go at once.
/// </remarks>
internal sealed class FreePort : IDisposable
{
    private readonly Socket? _held;

    private FreePort(Socket socket, int port)
    {
        Port = port;
        if (OperatingSystem.IsWindows())
        {
            socket.Dispose();
        }
        else
        {
            _held = socket;
        }
    }

    /// <summary>The port.</summary>
    public int Port { get; }

    /// <summary>A loopback port that nothing else listens on, held until disposed.</summary>
    public static FreePort Reserve()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return new FreePort(socket, ((IPEndPoint)socket.LocalEndPoint!).Port);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Lets the port go; call it once the port's user listens on it.</summary>
    public void Dispose() => _held?.Dispose();
}
