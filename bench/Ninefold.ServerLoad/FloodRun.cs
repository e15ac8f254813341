using System.Collections.Concurrent;
using System.Diagnostics;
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
/// is held and after the server has closed the flood for not signing in. Then many addresses each open silent TCP
/// connections within their own share while players keep signing in, and it prints how many sign-ins were served.
/// </summary>
internal static class FloodRun
{
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.1");
    private static readonly IPAddress Player = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress SignInFlooder = IPAddress.Parse("127.0.0.3");

    /// <summary>Runs the flood with <paramref name="limit"/> connections allowed per address and <paramref name="extra"/> more tried.</summary>
    public static async Task<int> RunAsync(int limit, int extra, int signIns, int addresses, int perAddress, CancellationToken cancellationToken)
    {
        const int signInLimit = 30;
        const int helloSeconds = 5;
        var folder = Directory.CreateTempSubdirectory("ninefold-flood-");
        try
        {
            var settings = new Dictionary<string, string>
            {
                ["MaximumConnectionsPerAddress"] = limit.ToString(CultureInfo.InvariantCulture),
                // Connections that never sign in hold the budget of those without a player, a quarter of the total.
                ["MaximumConnections"] = ((limit + 100) * 4).ToString(CultureInfo.InvariantCulture),
                ["SignInsPerAddressPerMinute"] = signInLimit.ToString(CultureInfo.InvariantCulture),
                ["HelloTimeoutSeconds"] = helloSeconds.ToString(CultureInfo.InvariantCulture),
            };
            await using var server = await ServerProcess.StartAsync(folder, settings, cancellationToken);
            var (restingMemory, restingFiles) = server.Usage();
            Console.WriteLine($"Server up at {server.Story}: {Mib(restingMemory)} resident, {restingFiles} open files.");
            Console.WriteLine($"Flooding from {Flooder}: {limit + extra} connections that never sign in (limit {limit} per address), then {signIns} sign-ins from {SignInFlooder} (limit {signInLimit} per minute).");

            var sockets = new ConcurrentBag<ClientWebSocket>();
            var refused = 0;
            var reset = 0;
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
                    // Connections past the address's share of those without a player are dropped as they are
                    // accepted, before any answer.
                    Interlocked.Increment(ref socket.HttpStatusCode == HttpStatusCode.ServiceUnavailable ? ref refused : ref socket.HttpStatusCode == 0 ? ref reset : ref failed);
                    socket.Dispose();
                }
            });

            var signInsRefused = 0;
            for (var i = 0; i < signIns; i++)
            {
                if (await SignInAsync(SignInFlooder, server.Story, cancellationToken) == "closed with 1013")
                {
                    signInsRefused++;
                }
            }

            var (floodMemory, floodFiles) = server.Usage();
            var servedDuring = await SignInAsync(Player, server.Story, cancellationToken) == null;
            Console.WriteLine();
            Console.WriteLine($"{"connections held",-34} {sockets.Count,8:N0}");
            Console.WriteLine($"{"connections refused with 503",-34} {refused,8:N0}");
            Console.WriteLine($"{"connections dropped as accepted",-34} {reset,8:N0}");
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

            var servedThroughout = await SilentFloodAsync(folder, addresses, perAddress, cancellationToken);
            return server.IsRunning && servedDuring && servedAfter && servedThroughout && failed == 0 ? 0 : 1;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // Starts a server with its default limits and opens <paramref name="perAddress"/> TCP connections from each of
    // <paramref name="addresses"/> addresses that never send a request, and keeps signing players in from other
    // addresses until the server has closed them all; true when every sign-in meanwhile was served.
    private static async Task<bool> SilentFloodAsync(DirectoryInfo parent, int addresses, int perAddress, CancellationToken cancellationToken)
    {
        await using var server = await ServerProcess.StartAsync(parent.CreateSubdirectory("silent"), new Dictionary<string, string>(), cancellationToken);
        Console.WriteLine();
        Console.WriteLine($"Flooding a server with its default limits from {addresses} addresses: {perAddress} TCP connections each that never send a request, while players sign in from others.");
        var silent = new ConcurrentBag<Socket>();
        var refusedAtOnce = 0;
        var started = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, addresses * perAddress), new ParallelOptions { MaxDegreeOfParallelism = 64, CancellationToken = cancellationToken }, async (i, token) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(new IPAddress([127, 1, (byte)(i / perAddress / 250), (byte)(1 + (i / perAddress % 250))]), 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Story.Port), token);
                silent.Add(socket);
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref refusedAtOnce);
                socket.Dispose();
            }
        });

        // Those past the budget are dropped at once; the sockets the server keeps are closed for their silence.
        // Sign-ins go on until they all are, one address each so that no address reaches its sign-ins per minute.
        await Task.Delay(1000, cancellationToken);
        var droppedAtOnce = silent.Count(IsClosedByPeer);
        var served = 0;
        var failed = new List<string>();
        var open = silent.Count - droppedAtOnce;
        for (var player = 0; (open > 0 || served + failed.Count < 5) && started.Elapsed < TimeSpan.FromSeconds(60); player++)
        {
            if (await SignInAsync(new IPAddress([127, 2, (byte)(player / 250), (byte)(1 + (player % 250))]), server.Story, cancellationToken) is { } refusal)
            {
                failed.Add(refusal);
            }
            else
            {
                served++;
            }

            open = silent.Count(s => !IsClosedByPeer(s));
            await Task.Delay(250, cancellationToken);
        }

        Console.WriteLine($"{"silent sockets dropped at once",-34} {droppedAtOnce + refusedAtOnce,8:N0} of {addresses * perAddress:N0} ({refusedAtOnce:N0} refused before connecting)");
        Console.WriteLine($"{"silent sockets closed later",-34} {silent.Count - droppedAtOnce - open,8:N0}, {open} still open after {started.Elapsed.TotalSeconds:0} s");
        Console.WriteLine($"{"sign-ins meanwhile",-34} {served,8:N0} served, {failed.Count} failed{(failed.Count > 0 ? $" ({failed[0]})" : "")}");
        foreach (var socket in silent)
        {
            socket.Dispose();
        }

        Console.WriteLine($"{"the server",-34} {(server.IsRunning ? "stayed up" : "EXITED"),8}");
        return server.IsRunning && failed.Count == 0 && open == 0;
    }

    // Whether the server has closed a silent socket: it reads as ready with nothing to read, or it is reset.
    private static bool IsClosedByPeer(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    // Signs a fresh device account in from one address; none when the server answers with the character screen,
    // else how it refused.
    private static async Task<string?> SignInAsync(IPAddress from, Uri story, CancellationToken cancellationToken)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var issuer = new DeviceTokenIssuer(key);
        using var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        using var invoker = new HttpMessageInvoker(From(from));
        try
        {
            await socket.ConnectAsync(story, invoker, cancellationToken);
        }
        catch (WebSocketException e)
        {
            return socket.HttpStatusCode != 0 ? $"refused with {(int)socket.HttpStatusCode}" : $"not connected ({e.InnerException?.Message ?? e.Message})";
        }

        var buffer = new byte[64 * 1024];
        await socket.ReceiveAsync(buffer, cancellationToken);
        var hello = JsonSerializer.Serialize(new Dictionary<string, string> { ["msgHeader"] = "HC", ["google_id"] = issuer.CreateToken(GameServerAddress.Format(story.Scheme, story.Host, story.Port)), ["version"] = MessageValue.ClientVersion.ToString(CultureInfo.InvariantCulture) });
        await socket.SendAsync(Encoding.UTF8.GetBytes(hello), WebSocketMessageType.Text, true, cancellationToken);
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, cancellationToken);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return $"closed with {(int?)socket.CloseStatus}";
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
