using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

using Ninefold.Identity;
using Ninefold.Rules.Messages;

namespace Ninefold.ServerLoad;

/// <summary>
/// Profile requests against the standalone game server and against a plain Kestrel echo, each in a process of its
/// own: N clients sign in (each makes a character and reaches the village) and all at once make M requests each, one
/// after another. Two workloads are measured apart: read-only requests ("TEST", answered by "MB", no database) and
/// writing ones ("SF", a formation change committed to the database before its "HF" answer). The echo answers each
/// request with the very messages the game server answered it with, so both move the same bytes. After a warm-up
/// pass of each workload on each server, the passes alternate between the two servers, and the figures are the
/// median pass (round trips per second) and the percentiles of every measured round trip.
/// </summary>
internal static class ProfileRun
{
    private const string Read = "read-only";
    private const string Write = "writing";

    /// <summary>
    /// Runs <paramref name="rounds"/> measured rounds of both workloads with <paramref name="clients"/> clients of
    /// <paramref name="requests"/> requests each; with <paramref name="heapTypes"/> it also prints what grew on the
    /// server's heap, by type, as the connections opened and signed in.
    /// </summary>
    public static async Task<int> RunAsync(int clients, int requests, int rounds, bool heapTypes, CancellationToken cancellationToken)
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-load-");
        var game = Enumerable.Range(0, clients).Select(_ => new LoadClient()).ToArray();
        var plain = Enumerable.Range(0, clients).Select(_ => new LoadClient()).ToArray();
        try
        {
            var settings = new Dictionary<string, string>
            {
                // The load measures the server's work, not its limiters; every client comes from one address.
                ["MessagesPerSecond"] = "1000000000",
                ["MessageBurst"] = "1000000",
                ["MaximumConnectionsPerAddress"] = (clients + 16).ToString(CultureInfo.InvariantCulture),
                ["SignInsPerAddressPerMinute"] = "1000000",

                // The connections are measured greeted before they sign in, which takes longer than a player would.
                ["HelloTimeoutSeconds"] = "600",

                // A new character would go into the tutorial battle and never reach the village the requests need.
                ["TutorialBattle"] = "false",
            };
            await using var server = await ServerProcess.StartAsync(folder, settings, cancellationToken);
            var heapBefore = await HeapProbe.AfterFullCollectionsAsync(server.Id, cancellationToken);
            var typesBefore = heapTypes ? await HeapTypes.OfAsync(server.Id, cancellationToken) : null;
            var serverBefore = server.Usage().ResidentBytes;
            var heroes = new int[clients];
            var signIn = Stopwatch.StartNew();
            // Each step is taken in two halves, read after each: what the second half adds is the cost of one more
            // connection, without the pools and caches that the first half filled once for all.
            var half = clients / 2;
            await Parallel.ForEachAsync(Enumerable.Range(0, half), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                async (i, token) => await GreetedAsync(game[i], server.Story, token));
            var heapHalfGreeted = await HeapProbe.AfterFullCollectionsAsync(server.Id, cancellationToken);
            var typesHalfGreeted = heapTypes ? await HeapTypes.OfAsync(server.Id, cancellationToken) : null;
            var serverHalfGreeted = server.Usage().ResidentBytes;
            await Parallel.ForEachAsync(Enumerable.Range(half, clients - half), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                async (i, token) => await GreetedAsync(game[i], server.Story, token));
            var heapGreeted = await HeapProbe.AfterFullCollectionsAsync(server.Id, cancellationToken);
            var typesGreeted = heapTypes ? await HeapTypes.OfAsync(server.Id, cancellationToken) : null;
            var serverGreeted = server.Usage().ResidentBytes;
            await Parallel.ForEachAsync(Enumerable.Range(0, half), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                async (i, token) => heroes[i] = await SignInAsync(game[i], server.Story, token));
            var heapHalfSigned = await HeapProbe.AfterFullCollectionsAsync(server.Id, cancellationToken);
            var typesHalfSigned = heapTypes ? await HeapTypes.OfAsync(server.Id, cancellationToken) : null;
            var serverHalfSigned = server.Usage().ResidentBytes;
            await Parallel.ForEachAsync(Enumerable.Range(half, clients - half), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                async (i, token) => heroes[i] = await SignInAsync(game[i], server.Story, token));
            signIn.Stop();
            var heapAfter = await HeapProbe.AfterFullCollectionsAsync(server.Id, cancellationToken);
            if (typesBefore != null && typesGreeted != null && typesHalfGreeted != null && typesHalfSigned != null)
            {
                var typesAfter = await HeapTypes.OfAsync(server.Id, cancellationToken);
                typesGreeted.PrintGrowth(typesBefore, clients, 60, "Connected and greeted");
                typesAfter.PrintGrowth(typesGreeted, clients, 60, "The sign-in on top");

                // What the first half filled once for all (the metrics' points, pools, caches) is left out here.
                typesGreeted.PrintGrowth(typesHalfGreeted, clients - half, 30, "The second half alone, connected and greeted");
                typesAfter.PrintGrowth(typesHalfSigned, clients - half, 30, "The second half alone, the sign-in on top");
            }

            var serverAfter = server.Usage().ResidentBytes;

            // The echo is given what the game answered to one request of each kind.
            var answersFile = Path.Combine(folder.FullName, "answers.txt");
            EchoProcess.WriteAnswers(answersFile, new Dictionary<string, IReadOnlyList<string>>
            {
                [MessageKind.Test] = await game[0].ExchangeAsync(Request(Read, heroes[0], 0), Answer(Read), cancellationToken),
                ["SF"] = await game[0].ExchangeAsync(Request(Write, heroes[0], 0), Answer(Write), cancellationToken),
            });
            await using var echo = await EchoProcess.StartAsync(cancellationToken, answersFile);
            var echoHeapBefore = await HeapProbe.AfterFullCollectionsAsync(echo.Id, cancellationToken);
            var echoBefore = echo.ResidentBytes;
            await Parallel.ForEachAsync(plain.Take(half), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                async (client, token) => await client.ConnectAsync(echo.Uri, token));
            var echoHeapHalf = await HeapProbe.AfterFullCollectionsAsync(echo.Id, cancellationToken);
            var echoHalf = echo.ResidentBytes;
            await Parallel.ForEachAsync(plain.Skip(half), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                async (client, token) => await client.ConnectAsync(echo.Uri, token));
            var echoHeapAfter = await HeapProbe.AfterFullCollectionsAsync(echo.Id, cancellationToken);
            var echoAfter = echo.ResidentBytes;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{clients} clients × {requests} requests a pass, on loopback; the game server and the echo each in a process of their own ({Environment.ProcessorCount} cores); {clients} sign-ins in {signIn.Elapsed.TotalSeconds:0.00} s."));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"A warm-up pass of each workload on each server, then {rounds} rounds alternating game and echo."));
            Console.WriteLine();

            var passes = new Dictionary<(string Workload, string Name), List<(double Rate, long[] Trips, double Cores)>>();
            for (var round = -1; round < rounds; round++)
            {
                foreach (var workload in (string[])[Read, Write])
                {
                    // Which server goes first changes every round, so neither always runs on a machine the other warmed.
                    var order = round % 2 == 0
                        ? new[] { ("game server", game, (Func<TimeSpan>)(() => server.ProcessorTime)), ("plain echo", plain, () => echo.ProcessorTime) }
                        : [("plain echo", plain, () => echo.ProcessorTime), ("game server", game, () => server.ProcessorTime)];
                    foreach (var (name, connections, processor) in order)
                    {
                        var pass = await PassAsync(connections, heroes, workload, requests, processor, cancellationToken);
                        if (round >= 0)
                        {
                            (passes.TryGetValue((workload, name), out var list) ? list : passes[(workload, name)] = []).Add(pass);
                        }
                    }
                }
            }

            var results = passes.ToDictionary(p => p.Key, p => Summary(p.Key.Workload, p.Key.Name, p.Value));
            Console.WriteLine(LoadResult.Header);
            foreach (var result in results.Values)
            {
                Console.WriteLine(result);
            }

            Console.WriteLine();
            foreach (var workload in (string[])[Read, Write])
            {
                var ratio = results[(workload, "game server")].RoundTripsPerSecond / results[(workload, "plain echo")].RoundTripsPerSecond;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{workload} requests: the game server makes {ratio:0.00} × the echo's round trips per second."));
            }

            Console.WriteLine();
            Console.WriteLine($"Memory per idle connection, read from each server's process (the heap after two full collections), {clients} connections:");
            Console.WriteLine($"{"",-44} {"heap",10} {"resident",10}");
            Console.WriteLine($"{"game server, connected and greeted",-44} {Kib((heapGreeted - heapBefore) / clients),10} {Kib((serverGreeted - serverBefore) / clients),10}");
            Console.WriteLine($"{"game server, the sign-in on top",-44} {Kib((heapAfter - heapGreeted) / clients),10} {Kib((serverAfter - serverGreeted) / clients),10}");
            Console.WriteLine($"{"game server, signed in and idle",-44} {Kib((heapAfter - heapBefore) / clients),10} {Kib((serverAfter - serverBefore) / clients),10}");
            var rest = clients - half;
            Console.WriteLine($"{"second half alone: connected and greeted",-44} {Kib((heapGreeted - heapHalfGreeted) / rest),10} {Kib((serverGreeted - serverHalfGreeted) / rest),10}");
            Console.WriteLine($"{"second half alone: the sign-in on top",-44} {Kib((heapAfter - heapHalfSigned) / rest),10} {Kib((serverAfter - serverHalfSigned) / rest),10}");
            Console.WriteLine($"{"second half alone: signed in and idle",-44} {Kib((heapGreeted - heapHalfGreeted + heapAfter - heapHalfSigned) / rest),10} {Kib((serverGreeted - serverHalfGreeted + serverAfter - serverHalfSigned) / rest),10}");
            Console.WriteLine($"{"plain echo, connected",-44} {Kib((echoHeapAfter - echoHeapBefore) / clients),10} {Kib((echoAfter - echoBefore) / clients),10}");
            Console.WriteLine($"{"plain echo, second half alone",-44} {Kib((echoHeapAfter - echoHeapHalf) / rest),10} {Kib((echoAfter - echoHalf) / rest),10}");
            return 0;
        }
        finally
        {
            foreach (var client in game.Concat(plain))
            {
                await client.DisposeAsync();
            }

            folder.Delete(recursive: true);
        }
    }

    private static async Task<(double Rate, long[] Trips, double Cores)> PassAsync(LoadClient[] connections, int[] heroes, string workload, int requests, Func<TimeSpan> processor, CancellationToken cancellationToken)
    {
        foreach (var connection in connections)
        {
            connection.RoundTrips.Clear();
        }

        var cpu = processor();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(connections.Select(async (client, i) =>
        {
            for (var n = 0; n < requests; n++)
            {
                await client.RoundTripAsync(Request(workload, heroes[i], n), Answer(workload), cancellationToken);
            }
        }));
        clock.Stop();
        var trips = connections.SelectMany(c => c.RoundTrips).ToArray();
        return (trips.Length / clock.Elapsed.TotalSeconds, trips, (processor() - cpu) / clock.Elapsed);
    }

    private static LoadResult Summary(string workload, string name, List<(double Rate, long[] Trips, double Cores)> passes)
    {
        var trips = passes.SelectMany(p => p.Trips).Order().ToArray();
        return new LoadResult(
            workload,
            name,
            Median(passes.Select(p => p.Rate)),
            Milliseconds(trips, 0.50),
            Milliseconds(trips, 0.90),
            Milliseconds(trips, 0.99),
            Milliseconds(trips, 1.00),
            Median(passes.Select(p => p.Cores)));
    }

    // Each formation change moves the hero to another cell of the first two columns, so every one is a real write.
    private static string Request(string workload, int hero, int n) => workload == Write
        ? string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"SF\",\"id\":{hero},\"x\":{n % 2}.0,\"y\":{n / 2 % 5}.0}}")
        : "{\"msgHeader\":\"TEST\"}";

    private static string Answer(string workload) => workload == Write ? "HF" : "MB";

    // A connection the server has greeted, not yet signed in: what the connection alone costs.
    private static async Task GreetedAsync(LoadClient client, Uri uri, CancellationToken cancellationToken)
    {
        await client.ConnectAsync(uri, cancellationToken);
        await client.ReceiveAsync("HC", cancellationToken);
    }

    private static async Task<int> SignInAsync(LoadClient client, Uri uri, CancellationToken cancellationToken)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var issuer = new DeviceTokenIssuer(key);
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

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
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

    private static string Kib(long? bytes) => bytes is { } b ? string.Create(CultureInfo.InvariantCulture, $"{b / 1024.0:0.0} KiB") : "unknown";
}
