using System.Diagnostics;
using System.Globalization;

using Ninefold.Rules.Content;

namespace Ninefold.ServerLoad;

/// <summary>
/// N players at once, each fighting story battles against the computer on a standalone game server in its own
/// process, every player choosing its steps with the computer's own rules. Prints battles per minute, messages per
/// second, request-to-answer latency percentiles, and the server's processor use and memory; then the same number of
/// connections making as many round trips against a plain echo in its own process, as the baseline.
/// </summary>
internal static class BattleRun
{
    /// <summary>Runs <paramref name="players"/> players, <paramref name="fights"/> fights each, the computer thinking <paramref name="thinkMilliseconds"/> per turn.</summary>
    public static async Task<int> RunAsync(int players, int fights, int thinkMilliseconds, CancellationToken cancellationToken)
    {
        var content = ContentCatalog.Load(ContentCatalog.DefaultFolder);
        var folder = Directory.CreateTempSubdirectory("ninefold-battles-");
        try
        {
            var settings = new Dictionary<string, string>
            {
                ["TutorialBattle"] = "false",

                // Every story map open, as the players fight maps 1 to 6 from their first battle.
                ["Cheats"] = "true",
                ["ComputerThinkTimeMilliseconds"] = thinkMilliseconds.ToString(CultureInfo.InvariantCulture),
                ["MaximumConnectionsPerAddress"] = (players + 16).ToString(CultureInfo.InvariantCulture),
                ["SignInsPerAddressPerMinute"] = "1000000",
            };
            await using var server = await ServerProcess.StartAsync(folder, settings, cancellationToken);
            var clients = Enumerable.Range(0, players).Select(_ => new LoadClient()).ToArray();
            var battlers = clients.Select(c => new BattlePlayer(c, content)).ToArray();
            await Parallel.ForEachAsync(battlers, new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                async (player, token) => await player.SignInAsync(server.Story, token));

            var cpuBefore = server.ProcessorTime;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(battlers.Select(async (player, i) =>
            {
                for (var fight = 0; fight < fights; fight++)
                {
                    await player.FightAsync(1 + ((i + fight) % 6), cancellationToken);
                }
            }));
            clock.Stop();
            var cpu = (server.ProcessorTime - cpuBefore).TotalSeconds / clock.Elapsed.TotalSeconds;
            var resident = server.Usage().ResidentBytes;
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }

            var latencies = battlers.SelectMany(b => b.Latencies).Order().ToArray();
            var messages = battlers.Sum(b => b.Messages);
            var roundTrips = Math.Max(1, latencies.Length / players);

            await using var echo = await EchoProcess.StartAsync(cancellationToken);
            var echoClients = Enumerable.Range(0, players).Select(_ => new LoadClient()).ToArray();
            foreach (var client in echoClients)
            {
                await client.ConnectAsync(echo.Uri, cancellationToken);
            }

            var echoCpuBefore = echo.ProcessorTime;
            var echoClock = Stopwatch.StartNew();
            await Task.WhenAll(echoClients.Select(async client =>
            {
                for (var n = 0; n < roundTrips; n++)
                {
                    await client.RoundTripAsync("{\"msgHeader\":\"GET\"}", null, cancellationToken);
                }
            }));
            echoClock.Stop();
            var echoCpu = (echo.ProcessorTime - echoCpuBefore).TotalSeconds / echoClock.Elapsed.TotalSeconds;
            var echoTrips = echoClients.SelectMany(c => c.RoundTrips).Order().ToArray();
            var echoResident = echo.ResidentBytes;
            foreach (var client in echoClients)
            {
                await client.DisposeAsync();
            }

            var battles = players * fights;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{players} players × {fights} story fights against the computer (it thinks {thinkMilliseconds} ms a turn), server and echo each in its own process, {Environment.ProcessorCount} cores."));
            Console.WriteLine();
            Console.WriteLine($"{"",-12} {"battles/min",12} {"messages/s",12} {"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"max ms",8} {"CPU cores",10} {"RSS MiB",8}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"game server",-12} {battles / clock.Elapsed.TotalMinutes,12:0.0} {messages / clock.Elapsed.TotalSeconds,12:0} {Ms(latencies, 0.5),8:0.00} {Ms(latencies, 0.9),8:0.00} {Ms(latencies, 0.99),8:0.00} {Ms(latencies, 1),8:0.00} {cpu,10:0.00} {(resident ?? 0) / 1048576.0,8:0.0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"plain echo",-12} {"",12} {2 * echoTrips.Length / echoClock.Elapsed.TotalSeconds,12:0} {Ms(echoTrips, 0.5),8:0.00} {Ms(echoTrips, 0.9),8:0.00} {Ms(echoTrips, 0.99),8:0.00} {Ms(echoTrips, 1),8:0.00} {echoCpu,10:0.00} {echoResident / 1048576.0,8:0.0}"));
            Console.WriteLine();
            Console.WriteLine("Latency is from a player's walk, cast or end of turn to the server's answer to it; the echo answers the same number of requests per connection.");
            Console.WriteLine("Battle time includes the computer's thinking and the turns it plays; messages per second count both directions.");
            return 0;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static double Ms(long[] sorted, double quantile)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        var index = Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1);
        return sorted[Math.Max(0, index)] * 1000.0 / Stopwatch.Frequency;
    }
}
