using System.Net;
using System.Net.Sockets;

namespace Ninefold.Server.Hosting;

/// <summary>Finds a TCP port that nothing listens on, for the parts that cannot bind port 0 themselves.</summary>
internal static class FreePort
{
    /// <summary>A port free on loopback at the moment of asking.</summary>
    public static int Pick()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
