using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Rules.Messages;
using Ninefold.Server.Hosting;

namespace Ninefold.ServerLoad;

/// <summary>
/// Signs in N clients to an in-process game server on loopback and has each make M profile requests ("SF" answered
/// by "HF", "TEST" answered by "MB") one after another, all clients at once; then does the same against a plain
/// Kestrel WebSocket echo. Prints round trips per second, latency percentiles and memory per connection for both.
/// With "--battles N" it instead runs N players fighting story battles against the computer (see
/// <see cref="BattleRun"/>). With "--lost-changes" it instead races profile changes against battles' ends (see
/// <see cref="LostChangesRun"/>). With "--flood" it instead floods a standalone server from one address past its connection limits, then from many with silent sockets (see
/// <see cref="FloodRun"/>). With "--double-battle N" it instead runs N rounds of one account queued in the arena and
/// signed in again for a story fight, and counts accounts in two battles (see <see cref="DoubleBattleRun"/>).
/// </summary>
public static class Program
{
    private const int MaximumClients = 2000;
    private const int MaximumRequests = 10_000;

    /// <summary>
    /// "--clients N" (default 200), "--requests M" (default 100), "--seconds S" (the run's time limit, default 120);
    /// or "--battles N" with "--fights F" (per player, default 1) and "--think-ms T" (the computer's pause, default 100);
    /// or "--lost-changes" with "--rounds R" (default 300);
    /// or "--flood" with "--limit L" (connections per address, default 1,000), "--extra E" (tried beyond it, default
    /// 500), "--sign-ins S" (default 60), "--addresses A" (of the silent flood, default 54) and "--per-address P" (its
    /// sockets from each, default 48); or "--double-battle N" (rounds, default 300) with "--parallel P" (default 1).
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--echo-server"))
        {
            return await EchoProcess.ServeAsync();
        }

        if (args.Contains("--battles"))
        {
            using var battleLimit = new CancellationTokenSource(TimeSpan.FromSeconds(Argument(args, "--seconds", 300, 1800)));
            try
            {
                return await BattleRun.RunAsync(Argument(args, "--battles", 50, MaximumClients), Argument(args, "--fights", 1, 100), Argument(args, "--think-ms", 100, 5000), battleLimit.Token);
            }
            catch (OperationCanceledException)
            {
                Console.Error.WriteLine("The battles did not finish in time.");
                return 1;
            }
        }

        if (args.Contains("--lost-changes"))
        {
            using var raceLimit = new CancellationTokenSource(TimeSpan.FromSeconds(Argument(args, "--seconds", 600, 3600)));
            try
            {
                return await LostChangesRun.RunAsync(Argument(args, "--rounds", 300, 100_000), raceLimit.Token);
            }
            catch (OperationCanceledException)
            {
                Console.Error.WriteLine("The rounds did not finish in time.");
                return 1;
            }
        }

        if (args.Contains("--double-battle"))
        {
            using var doubleLimit = new CancellationTokenSource(TimeSpan.FromSeconds(Argument(args, "--seconds", 300, 1800)));
            try
            {
                return await DoubleBattleRun.RunAsync(Argument(args, "--double-battle", 300, 100_000), Argument(args, "--parallel", 1, 64), doubleLimit.Token);
            }
            catch (OperationCanceledException)
            {
                Console.Error.WriteLine("The rounds did not finish in time.");
                return 1;
            }
        }

        if (args.Contains("--flood"))
        {
            using var floodLimit = new CancellationTokenSource(TimeSpan.FromSeconds(Argument(args, "--seconds", 300, 1200)));
            try
            {
                return await FloodRun.RunAsync(Argument(args, "--limit", 1000, 8000), Argument(args, "--extra", 500, 8000), Argument(args, "--sign-ins", 60, 1000), Argument(args, "--addresses", 54, 2000), Argument(args, "--per-address", 48, 1000), floodLimit.Token);
            }
            catch (OperationCanceledException)
            {
                Console.Error.WriteLine("The flood did not finish in time.");
                return 1;
            }
        }

        var clients = Argument(args, "--clients", 200, MaximumClients);
        var requests = Argument(args, "--requests", 100, MaximumRequests);
        var seconds = Argument(args, "--seconds", 120, 600);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var folder = Directory.CreateTempSubdirectory("ninefold-load-");
        try
        {
            var options = new GameServerOptions
            {
                DatabasePath = Path.Combine(folder.FullName, "load.db"),

                // The load measures the server's work, not its limiters; every client comes from one address.
                MessagesPerSecond = 1e9,
                MessageBurst = 1_000_000,
                MaximumConnectionsPerAddress = MaximumClients,
                SignInsPerAddressPerMinute = 1_000_000,

                // A new character would go into the tutorial battle and never reach the village the requests need.
                TutorialBattle = false,
                ConfigureLogging = logging => logging.ClearProviders().SetMinimumLevel(LogLevel.Warning),
            };
            await using var server = await GameServerHost.StartAsync(options, limit.Token);
            await using var echo = await EchoServer.StartAsync();
            Console.WriteLine($"{clients} clients × {requests} requests each, all on loopback, clients and servers in this process ({Environment.ProcessorCount} cores).");
            Console.WriteLine();

            var game = await RunAsync("game server", clients, requests, limit.Token,
                (client, _, token) => SignInAsync(client, server.Servers[0].WebSocketUri, token),
                (client, state, n, token) => n % 2 == 0
                    ? client.RoundTripAsync($"{{\"msgHeader\":\"SF\",\"id\":{state},\"x\":{n / 2 % 2}.0,\"y\":{n / 4 % 5}.0}}", "HF", token)
                    : client.RoundTripAsync("{\"msgHeader\":\"TEST\"}", "MB", token));
            var plain = await RunAsync("plain echo", clients, requests, limit.Token,
                async (client, _, token) =>
                {
                    await client.ConnectAsync(echo.Uri, token);
                    return 0;
                },
                (client, _, n, token) => client.RoundTripAsync(
                    n % 2 == 0 ? "{\"msgHeader\":\"SF\",\"id\":1,\"x\":0.0,\"y\":0.0}" : "{\"msgHeader\":\"TEST\"}", null, token));

            Console.WriteLine($"{"",-12} {"round trips/s",14} {"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"max ms",8} {"heap/conn",10} {"RSS/conn",10} {"sign-in s",10}");
            foreach (var result in new[] { game, plain })
            {
                Console.WriteLine(result);
            }

            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"The game server makes {game.RoundTripsPerSecond / plain.RoundTripsPerSecond:0.00} × the echo's round trips per second; every other game request is a committed SQLite transaction."));
            Console.WriteLine("Memory per connection counts both ends of each connection, as the clients run in this process too.");
            return 0;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine($"The run did not finish within {seconds} s.");
            return 1;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    private static async Task<LoadResult> RunAsync(
        string name,
        int clients,
        int requests,
        CancellationToken cancellationToken,
        Func<LoadClient, int, CancellationToken, Task<int>> connect,
        Func<LoadClient, int, int, CancellationToken, Task<string>> request)
    {
        var (heapBefore, rssBefore) = Memory();
        var connections = Enumerable.Range(0, clients).Select(_ => new LoadClient()).ToArray();
        var states = new int[clients];
        var signIn = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
            async (i, token) => states[i] = await connect(connections[i], i, token));
        signIn.Stop();
        var (heapAfter, rssAfter) = Memory();

        var exchange = Stopwatch.StartNew();
        await Task.WhenAll(connections.Select(async (client, i) =>
        {
            for (var n = 0; n < requests; n++)
            {
                await request(client, states[i], n, cancellationToken);
            }
        }));
        exchange.Stop();

        var trips = connections.SelectMany(c => c.RoundTrips).Order().ToArray();
        foreach (var connection in connections)
        {
            await connection.DisposeAsync();
        }

        return new LoadResult(
            name,
            trips.Length / exchange.Elapsed.TotalSeconds,
            Milliseconds(trips, 0.50),
            Milliseconds(trips, 0.90),
            Milliseconds(trips, 0.99),
            Milliseconds(trips, 1.00),
            (heapAfter - heapBefore) / clients,
            (rssAfter - rssBefore) / clients,
            signIn.Elapsed.TotalSeconds);
    }

    private static async Task<int> SignInAsync(LoadClient client, Uri uri, CancellationToken cancellationToken)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var issuer = new DeviceTokenIssuer(key);
        await client.ConnectAsync(uri, cancellationToken);
        await client.ReceiveAsync("HC", cancellationToken);
        await client.SendAsync(new HelloRequest(issuer.CreateToken(GameServerAddress.Format(uri.Scheme, uri.Host, uri.Port)), MessageValue.ClientVersion.ToString(CultureInfo.InvariantCulture)).Write(), cancellationToken);
        await client.ReceiveAsync("CA", cancellationToken);
        var nickname = "Load " + issuer.AccountKey[..8].Replace('-', '_');
        await client.SendAsync(new CreateCharacterRequest(nickname, 1).Write(), cancellationToken);
        var heroes = LoadClient.Read<HeroListMessage>(await client.ReceiveAsync("HL", cancellationToken), HeroListMessage.TryRead);

        // The village ends the sign-in; a battle instead would leave the requests unanswered, so it ends the run.
        string kind;
        do
        {
            kind = LoadClient.KindOf(await client.ReceiveAsync(null, cancellationToken));
            if (kind is MessageKind.Tutorial or MessageKind.StartFight)
            {
                throw new InvalidOperationException($"The new character was sent into a battle (\"{kind}\") instead of the village.");
            }
        }
        while (kind != MessageKind.Village);

        return heroes.Heroes[0].Id;
    }

    private static (long Heap, long Rss) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet);
    }

    private static double Milliseconds(long[] sorted, double quantile)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        var index = Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1);
        return sorted[Math.Max(0, index)] * 1000.0 / Stopwatch.Frequency;
    }

    private static int Argument(string[] args, string name, int fallback, int maximum)
    {
        var at = Array.IndexOf(args, name);
        if (at < 0 || at + 1 >= args.Length)
        {
            return fallback;
        }

        return int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1
            ? Math.Min(value, maximum)
            : throw new ArgumentException($"{name} needs a positive whole number.");
    }
}
