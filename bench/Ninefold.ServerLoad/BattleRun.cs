using System.Diagnostics;
using System.Globalization;

using Ninefold.Rules.Content;
using Ninefold.Server.Battles;

namespace Ninefold.ServerLoad;

/// <summary>
/// N players at once, each fighting story battles against the computer on a standalone game server in its own
/// process, every player choosing its steps with the computer's own rules. All start together on the fresh server,
/// so the first seconds show the start burst; with a time to play they go on fighting until it has passed, and the
/// figures after the warm-up are the steady state. A plain echo in its own process is measured before and after the
/// game with the same number of connections making round trips for a while, so both sides of the comparison see the
/// machine as it was. It prints battles per minute, messages per second, request-to-answer latency percentiles over
/// time, and the server's processor use, memory and logged warnings and errors.
/// </summary>
internal static class BattleRun
{
    private const int EchoSeconds = 10;

    /// <summary>Runs the battles described by <paramref name="plan"/>.</summary>
    public static async Task<int> RunAsync(BattlePlan plan, CancellationToken cancellationToken)
    {
        var content = ContentCatalog.Load(ContentCatalog.DefaultFolder);
        var folder = Directory.CreateTempSubdirectory("ninefold-battles-");
        var players = plan.Players;
        try
        {
            var settings = new Dictionary<string, string>
            {
                ["TutorialBattle"] = "false",

                // Every story map open, as the players fight maps 1 to 6 from their first battle.
                ["Cheats"] = "true",
                ["ComputerThinkTimeMilliseconds"] = plan.ThinkMilliseconds.ToString(CultureInfo.InvariantCulture),

                // The run measures the server's work, not its limiters: every player comes from one address, and a
                // player fighting without pause sends more than a person taps.
                ["MessagesPerSecond"] = "1000000000",
                ["MessageBurst"] = "1000000",
                ["MaximumConnections"] = ((2 * players) + 64).ToString(CultureInfo.InvariantCulture),
                ["MaximumConnectionsPerAddress"] = ((2 * players) + 16).ToString(CultureInfo.InvariantCulture),
                ["SignInsPerAddressPerMinute"] = "1000000",
            };
            await using var server = await ServerProcess.StartAsync(folder, settings, cancellationToken);
            await using var echo = await EchoProcess.StartAsync(cancellationToken);
            var battlers = Enumerable.Range(0, players).Select(_ => new BattlePlayer(new LoadClient(), content)).ToArray();
            var echoClients = Enumerable.Range(0, players).Select(_ => new LoadClient()).ToArray();
            try
            {
                await Parallel.ForEachAsync(battlers, new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                    async (player, token) => await player.SignInAsync(server.Story, token));
                await Parallel.ForEachAsync(echoClients, new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                    async (client, token) => await client.ConnectAsync(echo.Uri, token));

                // The players' copies of the field run the rules as the server does, which rehearses them as it
                // starts: this process rehearses them too, so that its own first compilations do not count against the
                // server's first second.
                BattleRehearsal.Play(content, 4);
                var echoBefore = await EchoPassAsync(echoClients, echo, cancellationToken);
                var residentAtStart = server.Usage().ResidentBytes ?? 0;
                var game = await PlayAsync(battlers, server, plan, cancellationToken);
                var echoAfter = await EchoPassAsync(echoClients, echo, cancellationToken);
                Report(plan, battlers, server, game, residentAtStart, echoBefore, echoAfter);
                return 0;
            }
            finally
            {
                foreach (var player in battlers)
                {
                    await player.Client.DisposeAsync();
                    player.Dispose();
                }

                foreach (var client in echoClients)
                {
                    await client.DisposeAsync();
                }
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static async Task<PlayPhase> PlayAsync(BattlePlayer[] battlers, ServerProcess server, BattlePlan plan, CancellationToken cancellationToken)
    {
        var samples = new List<BattleSample>();
        using var sampling = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var cpuBefore = server.ProcessorTime;
        var start = Stopwatch.GetTimestamp();
        var sampler = SampleAsync(server, start, plan.SampleSeconds, samples, sampling.Token);
        var lags = new List<(double At, double Late)>();
        var lagProbe = ProbeLagAsync(lags, start, sampling.Token);
        var until = plan.PlaySeconds is { } seconds ? start + (long)(seconds * (double)Stopwatch.Frequency) : long.MaxValue;
        await Task.WhenAll(battlers.Select(async (player, i) =>
        {
            // Each player waits on a token of its own: a thousand sockets registering every receive on one token
            // contend for its lock, which made this process, not the server, slow to read answers at the start.
            using var own = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            var token = own.Token;
            var random = new Random(i);
            for (var fight = 0; plan.PlaySeconds != null ? Stopwatch.GetTimestamp() < until : fight < plan.Fights; fight++)
            {
                await player.FightAsync(1 + ((i + fight) % 6), token);
                if (plan.IdleSeconds > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds(random.NextDouble() * plan.IdleSeconds), token);
                }

                // A player that comes back later signs in again over a new connection, as one who closed the game.
                if (plan.SignInEvery > 0 && (fight + 1) % plan.SignInEvery == 0)
                {
                    await player.SignInAgainAsync(new LoadClient(), server.Story, token);
                }
            }
        }));
        var elapsed = Stopwatch.GetElapsedTime(start);
        var cpu = (server.ProcessorTime - cpuBefore).TotalSeconds / elapsed.TotalSeconds;
        await sampling.CancelAsync();
        await sampler;
        await lagProbe;
        return new PlayPhase(start, elapsed, cpu, samples, [.. lags.Select(l => l.Late).Order()], [.. lags.Where(l => l.At < 1).Select(l => l.Late).Order()]);
    }

    // The server's memory, processor use and log counts every few seconds, for the table over time.
    private static async Task SampleAsync(ServerProcess server, long start, int seconds, List<BattleSample> samples, CancellationToken cancellationToken)
    {
        var cpu = server.ProcessorTime;
        var at = Stopwatch.GetTimestamp();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(seconds));
        try
        {
            while (await timer.WaitForNextTickAsync(cancellationToken))
            {
                var now = Stopwatch.GetTimestamp();
                var used = server.ProcessorTime;
                samples.Add(new BattleSample(
                    Stopwatch.GetElapsedTime(start, now).TotalSeconds,
                    server.Usage().ResidentBytes ?? 0,
                    (used - cpu).TotalSeconds / Stopwatch.GetElapsedTime(at, now).TotalSeconds,
                    server.Warnings,
                    server.Errors));
                cpu = used;
                at = now;
            }
        }
        catch (OperationCanceledException)
        {
            // The play has ended.
        }
    }

    // How late this process's own timers fire while it plays: a late one shows that the load tool, not the server,
    // held answers back.
    private static async Task ProbeLagAsync(List<(double At, double Late)> lags, long start, CancellationToken cancellationToken)
    {
        var period = TimeSpan.FromMilliseconds(10);
        try
        {
            while (true)
            {
                var before = Stopwatch.GetTimestamp();
                await Task.Delay(period, cancellationToken);
                lags.Add((Stopwatch.GetElapsedTime(start, before).TotalSeconds, Math.Max(0, (Stopwatch.GetElapsedTime(before) - period).TotalMilliseconds)));
            }
        }
        catch (OperationCanceledException)
        {
            // The play has ended.
        }
    }

    // Every connection makes round trips one after another for a while.
    private static async Task<(long[] Trips, double Seconds, double Cores)> EchoPassAsync(LoadClient[] clients, EchoProcess echo, CancellationToken cancellationToken)
    {
        foreach (var client in clients)
        {
            client.RoundTrips.Clear();
        }

        var cpuBefore = echo.ProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async client =>
        {
            // A token of its own for each client, as the battle players have.
            using var own = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            while (clock.Elapsed.TotalSeconds < EchoSeconds)
            {
                await client.RoundTripAsync("{\"msgHeader\":\"GET\"}", null, own.Token);
            }
        }));
        clock.Stop();
        var cpu = (echo.ProcessorTime - cpuBefore).TotalSeconds / clock.Elapsed.TotalSeconds;
        return (clients.SelectMany(c => c.RoundTrips).Order().ToArray(), clock.Elapsed.TotalSeconds, cpu);
    }

    private static void Report(BattlePlan plan, BattlePlayer[] battlers, ServerProcess server, PlayPhase game, long residentAtStart, (long[] Trips, double Seconds, double Cores) echoBefore, (long[] Trips, double Seconds, double Cores) echoAfter)
    {
        var all = battlers.SelectMany(b => b.Latencies).ToArray();
        var battles = battlers.Sum(b => b.Battles);
        var messages = battlers.Sum(b => b.Messages);
        var length = plan.PlaySeconds is { } s ? string.Create(CultureInfo.InvariantCulture, $"fighting for {s} s") : $"{plan.Fights} story fights each";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{plan.Players} players starting together, {length} against the computer (it thinks {plan.ThinkMilliseconds} ms a turn); server and echo each in its own process, {Environment.ProcessorCount} cores, load average {LoadAverage()}."));
        Console.WriteLine();
        Console.WriteLine($"{"",-24} {"battles/min",12} {"messages/s",12} {"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"max ms",8} {"CPU cores",10}");
        Row("game, first second", Window(all, game.Start, 0, 1), null, null, null);
        Row("game, first 10 s", Window(all, game.Start, 0, 10), null, null, null);
        if (plan.PlaySeconds != null)
        {
            var steady = Window(all, game.Start, plan.WarmUpSeconds, double.MaxValue);
            Row(string.Create(CultureInfo.InvariantCulture, $"game, after {plan.WarmUpSeconds} s"), steady, null, null, null);
        }

        Row("game, whole run", all.Select(l => l.Ticks).Order().ToArray(), battles / game.Elapsed.TotalMinutes, messages / game.Elapsed.TotalSeconds, game.Cores);
        Row("echo before", echoBefore.Trips, null, 2 * echoBefore.Trips.Length / echoBefore.Seconds, echoBefore.Cores);
        Row("echo after", echoAfter.Trips, null, 2 * echoAfter.Trips.Length / echoAfter.Seconds, echoAfter.Cores);
        Console.WriteLine();
        Console.WriteLine("Latency is from a player's walk, cast or end of turn to the server's answer to it; a row of the game counts the answers that came in its time.");
        Console.WriteLine("Battle time includes the computer's thinking and the turns it plays; messages per second count both directions.");
        Console.WriteLine();

        Console.WriteLine($"{"from s",7} {"to s",7} {"battles",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"RSS MiB",8} {"CPU cores",10} {"warnings",9} {"errors",7}");
        var from = 0.0;
        foreach (var sample in game.Samples)
        {
            var window = Window(all, game.Start, from, sample.Seconds);
            var ended = battlers.Sum(b => b.BattleEnds.Count(t => Seconds(game.Start, t) >= from && Seconds(game.Start, t) < sample.Seconds));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{from,7:0} {sample.Seconds,7:0} {ended,8} {Ms(window, 0.5),8:0.00} {Ms(window, 0.99),8:0.00} {Ms(window, 1),8:0.00} {sample.ResidentBytes / 1048576.0,8:0.0} {sample.Cores,10:0.00} {sample.Warnings,9} {sample.Errors,7}"));
            from = sample.Seconds;
        }

        var settled = game.Samples.Where(x => x.Seconds >= plan.WarmUpSeconds).ToArray();
        if (settled.Length >= 2)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Resident memory {residentAtStart / 1048576.0:0.0} MiB at the start, {settled[0].ResidentBytes / 1048576.0:0.0} MiB after {settled[0].Seconds:0} s, {settled[^1].ResidentBytes / 1048576.0:0.0} MiB at the end ({100.0 * (settled[^1].ResidentBytes - settled[0].ResidentBytes) / settled[0].ResidentBytes:+0.0;-0.0} % since {settled[0].Seconds:0} s), most {settled.Max(x => x.ResidentBytes) / 1048576.0:0.0} MiB."));
        }

        var lagged = game.Lags;
        if (lagged.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"The load tool's own 10 ms timer fired late by {lagged[lagged.Length / 2]:0.0} ms at the median, {lagged[Math.Min(lagged.Length - 1, (int)(0.99 * lagged.Length))]:0.0} ms at p99 and {lagged[^1]:0.0} ms at most: answers it was too busy to read count as late."));
        }

        if (game.FirstSecondLags is { Length: > 0 } first)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"In the first second it fired {first.Length} times, late by {first[first.Length / 2]:0.0} ms at the median and {first[^1]:0.0} ms at most."));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The server logged {server.Warnings} warnings and {server.Errors} errors."));
        foreach (var line in server.Problems)
        {
            Console.WriteLine("  " + line);
        }

        static void Row(string name, long[] sorted, double? perMinute, double? perSecond, double? cores) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-24} {(perMinute is { } m ? m.ToString("0", CultureInfo.InvariantCulture) : ""),12} {(perSecond is { } p ? p.ToString("0", CultureInfo.InvariantCulture) : ""),12} {Ms(sorted, 0.5),8:0.00} {Ms(sorted, 0.9),8:0.00} {Ms(sorted, 0.99),8:0.00} {Ms(sorted, 1),8:0.00} {(cores is { } c ? c.ToString("0.00", CultureInfo.InvariantCulture) : ""),10}"));
    }

    private static long[] Window((long At, long Ticks)[] latencies, long start, double from, double to) =>
        latencies.Where(l => Seconds(start, l.At) >= from && Seconds(start, l.At) < to).Select(l => l.Ticks).Order().ToArray();

    private static double Seconds(long start, long at) => (at - start) / (double)Stopwatch.Frequency;

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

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
