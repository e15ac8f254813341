using System.Diagnostics;
using System.Globalization;

using Ninefold.Rules.Content;

namespace Ninefold.ServerLoad;

/// <summary>
/// N players at once, each fighting story battles against the computer on a standalone game server in its own
/// process, every player choosing its steps with the computer's own rules. All start together on the fresh server,
/// so the first seconds show the start burst; with a time to play they go on fighting until it has passed, and the
/// figures after the warm-up are the steady state. A plain echo in its own process is measured before and after the
/// game with the same number of connections making round trips for a while, so both sides of the comparison see the
/// machine as it was. It prints battles per minute, messages per second, request-to-answer latency percentiles over
/// time, and the server's processor use, memory and logged warnings and errors. The players and the echo's
/// connections are held in this process, or shared among child processes (see <see cref="BattlePlayers"/>) that all
/// sign in first, play from one signal and send back their raw figures, merged here as if one process had taken them.
/// </summary>
internal static class BattleRun
{
    private const int EchoSeconds = 10;

    /// <summary>Runs the battles described by <paramref name="plan"/>.</summary>
    public static async Task<int> RunAsync(BattlePlan plan, CancellationToken cancellationToken)
    {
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
            var build = await (plan.Server ?? ServerBuild.NextToThis).PrepareAsync(folder, cancellationToken);
            await using var server = await ServerProcess.StartAsync(folder, settings, cancellationToken, build);
            await using var echo = await EchoProcess.StartAsync(cancellationToken);
            var groups = await StartGroupsAsync(plan, server.Story, echo.Uri, folder.FullName, cancellationToken);
            try
            {
                var echoBefore = await EchoPassAsync(groups, echo, cancellationToken);
                var residentAtStart = server.Usage().ResidentBytes ?? 0;
                var game = await PlayAsync(groups, server, plan, cancellationToken);
                var echoAfter = await EchoPassAsync(groups, echo, cancellationToken);
                Report(plan with { Server = build }, server, game, residentAtStart, echoBefore, echoAfter);
                return 0;
            }
            finally
            {
                foreach (var group in groups)
                {
                    await group.DisposeAsync();
                }
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // One group in this process, or the players shared as evenly as they go among the children, all signed in before
    // any of them plays.
    private static async Task<IBattlePlayerGroup[]> StartGroupsAsync(BattlePlan plan, Uri story, Uri echo, string folder, CancellationToken cancellationToken)
    {
        if (plan.PlayerProcesses == 1)
        {
            return [await BattlePlayerGroup.StartAsync(ContentCatalog.Load(ContentCatalog.DefaultFolder), plan.Players, 0, story, echo, cancellationToken)];
        }

        var shares = Enumerable.Range(0, plan.PlayerProcesses)
            .Select(p => (First: p * plan.Players / plan.PlayerProcesses, Count: ((p + 1) * plan.Players / plan.PlayerProcesses) - (p * plan.Players / plan.PlayerProcesses)))
            .ToArray();
        var starting = shares.Select(s => BattlePlayerProcess.StartAsync(s.Count, s.First, story, echo, folder, cancellationToken)).ToArray();
        try
        {
            return await Task.WhenAll(starting);
        }
        catch
        {
            foreach (var child in starting.Where(t => t.IsCompletedSuccessfully))
            {
                await child.Result.DisposeAsync();
            }

            throw;
        }
    }

    private static async Task<PlayPhase> PlayAsync(IBattlePlayerGroup[] groups, ServerProcess server, BattlePlan plan, CancellationToken cancellationToken)
    {
        var samples = new List<BattleSample>();
        using var sampling = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var cpuBefore = server.ProcessorTime;
        var start = Stopwatch.GetTimestamp();
        var sampler = SampleAsync(server, start, plan.SampleSeconds, samples, sampling.Token);
        var figures = PlayerFigures.Merge(await Task.WhenAll(groups.Select(g => g.PlayAsync(plan, cancellationToken))));
        var elapsed = Stopwatch.GetElapsedTime(start);
        var cpu = (server.ProcessorTime - cpuBefore).TotalSeconds / elapsed.TotalSeconds;
        await sampling.CancelAsync();
        await sampler;
        return new PlayPhase(elapsed, cpu, samples, figures);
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

    // Every connection of every group makes round trips one after another for a while, all groups at once.
    private static async Task<(long[] Trips, double Seconds, double Cores)> EchoPassAsync(IBattlePlayerGroup[] groups, EchoProcess echo, CancellationToken cancellationToken)
    {
        var cpuBefore = echo.ProcessorTime;
        var clock = Stopwatch.StartNew();
        var pass = EchoFigures.Merge(await Task.WhenAll(groups.Select(g => g.EchoPassAsync(EchoSeconds, cancellationToken))));
        clock.Stop();
        var cpu = (echo.ProcessorTime - cpuBefore).TotalSeconds / clock.Elapsed.TotalSeconds;
        return (pass.Trips, pass.Seconds, cpu);
    }

    private static void Report(BattlePlan plan, ServerProcess server, PlayPhase game, long residentAtStart, (long[] Trips, double Seconds, double Cores) echoBefore, (long[] Trips, double Seconds, double Cores) echoAfter)
    {
        var all = game.Figures.Latencies;
        var battles = game.Figures.BattleEnds.Length;
        var messages = game.Figures.Messages;
        var where = plan.PlayerProcesses == 1 ? "in the load tool's" : string.Create(CultureInfo.InvariantCulture, $"shared among {plan.PlayerProcesses} child processes");
        var timers = plan.PlayerProcesses == 1 ? "The load tool's own 10 ms timer" : "The player processes' own 10 ms timers (all their firings together)";
        var length = plan.PlaySeconds is { } s ? string.Create(CultureInfo.InvariantCulture, $"fighting for {s} s") : $"{plan.Fights} story fights each";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{plan.Players} players starting together, {length} against the computer (it thinks {plan.ThinkMilliseconds} ms a turn); server and echo each in its own process, the players {where}, {Environment.ProcessorCount} cores, load average {LoadAverage()}."));
        Console.WriteLine($"The server: {plan.Server ?? ServerBuild.NextToThis}.");
        Console.WriteLine();
        Console.WriteLine($"{"",-24} {"battles/min",12} {"messages/s",12} {"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"max ms",8} {"CPU cores",10}");
        Row("game, first second", Window(all, 0, 1), null, null, null);
        Row("game, first 10 s", Window(all, 0, 10), null, null, null);
        if (plan.PlaySeconds != null)
        {
            var steady = Window(all, plan.WarmUpSeconds, double.MaxValue);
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
            var window = Window(all, from, sample.Seconds);
            var ended = game.Figures.BattleEnds.Count(t => Seconds(t) >= from && Seconds(t) < sample.Seconds);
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

        var lagged = game.Figures.Lags.Select(l => l.Late).Order().ToArray();
        if (lagged.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{timers} fired late by {lagged[lagged.Length / 2]:0.0} ms at the median, {lagged[Math.Min(lagged.Length - 1, (int)(0.99 * lagged.Length))]:0.0} ms at p99 and {lagged[^1]:0.0} ms at most: answers it was too busy to read count as late."));
        }

        var first = game.Figures.Lags.Where(l => l.At < 1).Select(l => l.Late).Order().ToArray();
        if (first.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"In the first second the timers fired {first.Length} times, late by {first[first.Length / 2]:0.0} ms at the median and {first[^1]:0.0} ms at most."));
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

    private static long[] Window((long At, long Ticks)[] latencies, double from, double to) =>
        latencies.Where(l => Seconds(l.At) >= from && Seconds(l.At) < to).Select(l => l.Ticks).Order().ToArray();

    // Times since the start of the play, in ticks.
    private static double Seconds(long at) => at / (double)Stopwatch.Frequency;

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
