using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

using Ninefold.Identity;
using Ninefold.Rules.Messages;

namespace Ninefold.ServerLoad;

/// <summary>
/// Floods the standalone server from one address: opens connections up to the per-address limit and beyond that
/// never answer the greeting, then starts sign-ins past the per-minute limit from a second address, and prints how many were refused, the
/// server's memory and open files, and whether it still serves a player from another address, both while the flood
/// is held and after the server has closed the flood for not signing in.
/// </summary>
internal static class FloodRun
{
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.1");
    private static readonly IPAddress Player = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress SignInFlooder = IPAddress.Parse("127.0.0.3");

    /// <summary>Runs the flood with <paramref name="limit"/> connections allowed per address and <paramref name="extra"/> more tried.</summary>
    public static async Task<int> RunAsync(int limit, int extra, int signIns, CancellationToken cancellationToken)
    {
        const int signInLimit = 30;
        const int helloSeconds = 5;
        var folder = Directory.CreateTempSubdirectory("ninefold-flood-");
        try
        {
            var settings = new Dictionary<string, string>
            {
                ["MaximumConnectionsPerAddress"] = limit.ToString(CultureInfo.InvariantCulture),
                ["MaximumConnections"] = (limit + 100).ToString(CultureInfo.InvariantCulture),
                ["SignInsPerAddressPerMinute"] = signInLimit.ToString(CultureInfo.InvariantCulture),
                ["HelloTimeoutSeconds"] = helloSeconds.ToString(CultureInfo.InvariantCulture),
            };
            await using var server = await ServerProcess.StartAsync(folder, settings, cancellationToken);
            var (restingMemory, restingFiles) = server.Usage();
            Console.WriteLine($"Server up at {server.Story}: {Mib(restingMemory)} resident, {restingFiles} open files.");
            Console.WriteLine($"Flooding from {Flooder}: {limit + extra} connections that never sign in (limit {limit} per address), then {signIns} sign-ins from {SignInFlooder} (limit {signInLimit} per minute).");

            var sockets = new ConcurrentBag<ClientWebSocket>();
            var refused = 0;
            var failed = 0;
            await Parallel.ForEachAsync(Enumerable.Range(0, limit + extra), new ParallelOptions { MaxDegreeOfParallelism = 64, CancellationToken = cancellationToken }, async (_, token) =>
            {
                var socket = new ClientWebSocket();
                socket.Options.CollectHttpResponseDetails = true;
                try
                {
                    using var invoker = new HttpMessageInvoker(From(Flooder));
                    await socket.ConnectAsync(server.Story, invoker, token);
                    sockets.Add(socket);
                }
                catch (WebSocketException)
                {
                    Interlocked.Increment(ref socket.HttpStatusCode == HttpStatusCode.ServiceUnavailable ? ref refused : ref failed);
                    socket.Dispose();
                }
            });

            var signInsRefused = 0;
            for (var i = 0; i < signIns; i++)
            {
                if (await SignInAsync(SignInFlooder, server.Story, cancellationToken) == (WebSocketCloseStatus)1013)
                {
                    signInsRefused++;
                }
            }

            var (floodMemory, floodFiles) = server.Usage();
            var servedDuring = await SignInAsync(Player, server.Story, cancellationToken) == null;
            Console.WriteLine();
            Console.WriteLine($"{"connections held",-34} {sockets.Count,8:N0}");
            Console.WriteLine($"{"connections refused with 503",-34} {refused,8:N0}");
            Console.WriteLine($"{"connections failed otherwise",-34} {failed,8:N0}");
            Console.WriteLine($"{"sign-ins refused with 1013",-34} {signInsRefused,8:N0} of {signIns}");
            Console.WriteLine($"{"server memory while flooded",-34} {Mib(floodMemory),8} ({PerConnection(floodMemory - restingMemory, sockets.Count)} per held connection)");
            Console.WriteLine($"{"server open files while flooded",-34} {floodFiles,8}");
            Console.WriteLine($"{"a player from another address",-34} {(servedDuring ? "signed in" : "FAILED to sign in"),8}");

            // The held connections never answer the greeting; the server closes them after its greeting timeout.
            var closed = await CountClosedAsync(sockets, TimeSpan.FromSeconds(helloSeconds + 10), cancellationToken);
            var (afterMemory, afterFiles) = await SettledUsageAsync(server, restingFiles, cancellationToken);
            var servedAfter = await SignInAsync(Player, server.Story, cancellationToken) == null;
            Console.WriteLine($"{"closed by the server in time",-34} {closed,8:N0} of {sockets.Count:N0}");
            Console.WriteLine($"{"server memory afterwards",-34} {Mib(afterMemory),8}, {afterFiles} open files");
            Console.WriteLine($"{"the server",-34} {(server.IsRunning ? "stayed up" : "EXITED"),8}, {(servedAfter ? "and signs players in" : "but FAILED a sign-in")}");
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }

            return server.IsRunning && servedDuring && servedAfter && failed == 0 ? 0 : 1;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // Signs a fresh device account in from one address; none when the server answers with the character screen.
    private static async Task<WebSocketCloseStatus?> SignInAsync(IPAddress from, Uri story, CancellationToken cancellationToken)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var issuer = new DeviceTokenIssuer(key);
        using var socket = new ClientWebSocket();
        using var invoker = new HttpMessageInvoker(From(from));
        await socket.ConnectAsync(story, invoker, cancellationToken);
        var buffer = new byte[64 * 1024];
        await socket.ReceiveAsync(buffer, cancellationToken);
        var hello = JsonSerializer.Serialize(new Dictionary<string, string> { ["msgHeader"] = "HC", ["google_id"] = issuer.CreateToken(GameServerAddress.Format(story.Scheme, story.Host, story.Port)), ["version"] = MessageValue.ClientVersion.ToString(CultureInfo.InvariantCulture) });
        await socket.SendAsync(Encoding.UTF8.GetBytes(hello), WebSocketMessageType.Text, true, cancellationToken);
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, cancellationToken);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return socket.CloseStatus;
            }

            if (Encoding.UTF8.GetString(buffer, 0, result.Count).Contains("\"CA\"", StringComparison.Ordinal))
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cancellationToken);
                return null;
            }
        }
    }

    private static async Task<int> CountClosedAsync(IEnumerable<ClientWebSocket> sockets, TimeSpan patience, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(patience);
        var closed = 0;
        await Task.WhenAll(sockets.Select(async socket =>
        {
            var buffer = new byte[4096];
            try
            {
                while ((await socket.ReceiveAsync(buffer, timeout.Token)).MessageType != WebSocketMessageType.Close)
                {
                }

                Interlocked.Increment(ref closed);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // Not closed in time, or cut off without a close.
            }
        }));
        return closed;
    }

    // The server lets go of a closed connection's file once the close handshake is over; this waits a few seconds for it.
    private static async Task<(long? ResidentBytes, int? OpenFiles)> SettledUsageAsync(ServerProcess server, int? restingFiles, CancellationToken cancellationToken)
    {
        var usage = server.Usage();
        for (var i = 0; i < 50 && usage.OpenFiles > restingFiles + 50; i++)
        {
            await Task.Delay(100, cancellationToken);
            usage = server.Usage();
        }

        return usage;
    }

    private static SocketsHttpHandler From(IPAddress address) => new()
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(address, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    private static string Mib(long? bytes) => bytes is { } b ? string.Create(CultureInfo.InvariantCulture, $"{b / 1048576.0:0.0} MiB") : "unknown";

    private static string PerConnection(long? bytes, int connections) =>
        bytes is { } b && connections > 0 ? string.Create(CultureInfo.InvariantCulture, $"{b / 1024.0 / connections:0.0} KiB") : "unknown";
}
