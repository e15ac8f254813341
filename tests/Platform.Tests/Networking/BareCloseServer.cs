using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Ninefold.Platform.Tests.Networking;

/// <summary>
/// A hand-written WebSocket server for one connection that answers the handshake, sends a close frame with no
/// status (which .NET's own WebSocket cannot send) and reads the client's close frame back.
/// </summary>
public sealed class BareCloseServer : IDisposable
{
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    /// <summary>Starts listening on a free loopback port.</summary>
    public BareCloseServer()
    {
        _listener.Start();
        Url = $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
    }

    /// <summary>The address to connect to.</summary>
    public string Url { get; }

    /// <summary>Serves one connection; returns the status code of the client's close frame, or null when it had none.</summary>
    public async Task<int?> ServeOne()
    {
        using var client = await _listener.AcceptTcpClientAsync();
        var stream = client.GetStream();

        var request = await ReadRequest(stream);
        var key = request.Split("\r\n").Select(line => line.Split(':', 2))
            .Single(parts => parts[0].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))[1].Trim();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        await stream.WriteAsync(new byte[] { 0x88, 0x00 });

        var header = new byte[2];
        await stream.ReadExactlyAsync(header);
        Assert.Equal(0x88, header[0]);
        var length = header[1] & 0x7F;
        var mask = new byte[4];
        await stream.ReadExactlyAsync(mask);
        var payload = new byte[length];
        await stream.ReadExactlyAsync(payload);
        for (var i = 0; i < payload.Length; i++)
        {
            payload[i] ^= mask[i % 4];
        }

        return length >= 2 ? (payload[0] << 8) | payload[1] : null;
    }

    /// <summary>Stops listening.</summary>
    public void Dispose() => _listener.Dispose();

    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 4 || !(bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            await stream.ReadExactlyAsync(one);
            bytes.Add(one[0]);
        }

        return Encoding.ASCII.GetString([.. bytes]);
    }
}
