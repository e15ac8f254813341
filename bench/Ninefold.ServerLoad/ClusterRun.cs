/*
 * Measures a set of server processes under two loads in turn, driven from RunAsync. It starts the
 * silos one by one, probes them empty, has child processes sign in idle players in two halves with
 * a probe after each, and prints ReportIdle's table before any battle player exists. Battle
 * players then sign in from this process, and PlayAsync times their fights while the idle clients
 * are still held. The lists of processes and players fill as each one starts, so the finally block
 * can release what a failed run had got.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

using Ninefold.Rules.Content;
using Ninefold.Testing;

namespace Ninefold.ServerLoad;

/// <summary>
/// Several game server processes as one cluster on this machine: a throw-away PostgreSQL server, the silos on it,
/// idle signed-in connections held by child processes (each below its limit of open files) and spread over the
/// silos, then players fighting the computer on every silo on top of them. Memory per idle connection is read from
/// each silo's own process (its heap after full collections and its resident set) before any player, after half and
/// after all of them; the battles give battles per minute, messages per second and the latency from a player's
/// step to the server's answer. Run with one silo it gives the single process's figures by the same measure.
/// </summary>
internal static class ClusterRun
{
    // Connections each silo may hold: below its 20,000 open files, with room for the database, the cluster's own
    // sockets, the log and the runtime.
    private const int SiloConnections = 19_000;

    /// <summary>Runs the cluster described by <paramref name="plan"/>.</summary>
    public static async Task<int> RunAsync(ClusterPlan plan, CancellationToken cancellationToken)
    {
        var content = ContentCatalog.Load(ContentCatalog.DefaultFolder);
        var folder = Directory.CreateTempSubdirectory("ninefold-cluster-");
        var silos = new List<ServerProcess>();
        var children = new List<IdleClientProcess>();
        var battlers = new List<BattlePlayer>();
        Console.WriteLine($"Load average at the start: {LoadAverage()} ({Environment.ProcessorCount} cores).");
        try
        {
            // Each silo's pool stays small, so that three silos and the cluster's membership fit the database's
            // 400 connections.
            var database = plan.Sqlite ? null : PostgresCluster.Shared.NewDatabase() + ";Maximum Pool Size=60";
            for (var i = 0; i < plan.Silos; i++)
            {
                var home = folder.CreateSubdirectory($"silo{i}");
                // Added only once its start has succeeded, so the list holds started silos in
                // index order; the lookups by i below rely on that order.
                silos.Add(await ServerProcess.StartAsync(home, SiloSettings(plan, database), cancellationToken));
                Console.WriteLine($"silo {i}: process {silos[i].Id}, {silos[i].Story}");
            }

            var stories = silos.Select(s => s.Story).ToArray();
            // The baseline: taken before any client connects, so that subtracting it leaves the
            // cost of the connections.
            var start = silos.Select(s => Probe(s, cancellationToken)).ToArray();
            var startUsage = await Task.WhenAll(start);

            // Rounds up, so no child exceeds its limit: 10,000 idle players at 4,000 each give
            // (10,000 + 3,999) / 4,000 = 3 children. No idle players give no children, and the
            // idle steps below then have nothing to do.
            var processes = (plan.Idle + plan.PerClientProcess - 1) / plan.PerClientProcess;
            for (var i = 0; i < processes; i++)
            {
                children.Add(await IdleClientProcess.StartAsync(stories, i, plan.ByServerList ? silos[0].ServerList : null, cancellationToken));
            }

            // The remainder goes one each to the first children, so the shares add up to
            // plan.Idle: 10,000 over 3 gives 3,334, 3,333 and 3,333.
            var shares = Enumerable.Range(0, processes).Select(i => (plan.Idle / processes) + (i < plan.Idle % processes ? 1 : 0)).ToArray();
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(children.Select((c, i) => c.SignAsync(shares[i] / 2, cancellationToken)));
            var halfUsage = await Task.WhenAll(silos.Select(s => Probe(s, cancellationToken)));
            // The rest of each share rather than share / 2 again, so that an odd one is not a
            // player short: 3,333 signs in as 1,666 and then 1,667.
            await Task.WhenAll(children.Select((c, i) => c.SignAsync(shares[i] - (shares[i] / 2), cancellationToken)));
            var signInSeconds = clock.Elapsed.TotalSeconds;
            var fullUsage = await Task.WhenAll(silos.Select(s => Probe(s, cancellationToken)));
            ReportIdle(plan, silos, children, startUsage, halfUsage, fullUsage, signInSeconds);

            for (var i = 0; i < plan.Battles; i++)
            {
                // The list is filled before the parallel sign-ins, which then only index into it,
                // and the finally block finds each player even if a sign-in fails.
                battlers.Add(new BattlePlayer(new LoadClient(), content));
            }

            using var http = new HttpClient();
            var signedOn = new Uri[plan.Battles];
            // Starts at -1 so that the first increment yields 0, the first silo. Sign-ins run in
            // parallel, so a player's silo depends on who asks first, but the counts per silo
            // differ by one at most.
            var next = -1;
            await Parallel.ForEachAsync(Enumerable.Range(0, plan.Battles), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken }, async (i, token) =>
            {
                // Each iteration writes its own slot, so the array needs no lock.
                signedOn[i] = plan.ByServerList ? await IdleClients.ListedStoryAsync(http, silos[0].ServerList!, token) : stories[Interlocked.Increment(ref next) % stories.Length];
                await battlers[i].SignInAsync(signedOn[i], token);
            });
            Console.WriteLine("Battle players by silo: " + string.Join(", ", stories.Select((s, i) => string.Create(CultureInfo.InvariantCulture, $"silo {i} {signedOn.Count(u => u == s)}"))));
            await PlayAsync(plan, silos, children, battlers, cancellationToken);
            Console.WriteLine($"Load average at the end: {LoadAverage()}.");
            // The exit code reports health, not speed: 1 if a silo has ended or a child counted a
            // failed sign-in. Connections closed later are printed but do not change it.
            return silos.All(s => s.IsRunning) && children.All(c => c.Failed == 0) ? 0 : 1;
        }
        finally
        {
            // Clients go before the servers they are connected to, and the folder goes last
            // because the silos' homes lie in it.
            foreach (var player in battlers)
            {
                await player.Client.DisposeAsync();
                player.Dispose();
            }

            foreach (var child in children)
            {
                await child.DisposeAsync();
            }

            foreach (var silo in silos)
            {
                await silo.DisposeAsync();
            }

            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Called once for each silo, as the port differs between them; the other values are the same
    /// for all. A null database, the SQLite case, leaves out the store, connection and port
    /// settings together.
    /// </summary>
    private static Dictionary<string, string> SiloSettings(ClusterPlan plan, string? database)
    {
        var limit = SiloConnections.ToString(CultureInfo.InvariantCulture);
        var settings = new Dictionary<string, string>
        {
            ["TutorialBattle"] = "false",

            // Every story map open, as the players fight maps 1 to 6 from their first battle.
            ["Cheats"] = "true",
            ["ComputerThinkTimeMilliseconds"] = plan.ThinkMilliseconds.ToString(CultureInfo.InvariantCulture),

            // The run measures the servers' work, not their limiters: every player comes from one address, and a
            // player fighting without pause sends more than a person taps.
            ["MessagesPerSecond"] = "1000000000",
            ["MessageBurst"] = "1000000",
            ["MaximumConnections"] = limit,
            ["MaximumPendingConnections"] = "512",
            ["MaximumConnectionsPerAddress"] = limit,
            ["SignInsPerAddressPerMinute"] = "1000000",
        };
        if (database != null)
        {
            settings["Store"] = "postgresql";
            settings["PostgresConnection"] = database;
            settings["SiloPort"] = FreePort().ToString(CultureInfo.InvariantCulture);
        }

        return settings;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port, which can be read only once the
    /// listener has started. The listener closes on return, leaving the port for the silo to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The heap comes first because reading it forces full collections; resident memory and open
    /// files are then read after them. A figure that Usage cannot give counts as 0.
    /// </summary>
    private static async Task<(long Heap, long Resident, int OpenFiles)> Probe(ServerProcess silo, CancellationToken cancellationToken)
    {
        var heap = await HeapProbe.AfterFullCollectionsAsync(silo.Id, cancellationToken);
        var (resident, files) = silo.Usage();
        return (heap, resident ?? 0, files ?? 0);
    }

    /// <summary>
    /// The three probe arrays are in the order of silos. Cost per connection is growth divided by
    /// players: a heap going from 100 to 300 MiB under 10,000 players is 204,800 KiB / 10,000, or
    /// 20.5 KiB each. The second-half columns divide the growth since the half-way probe by half
    /// the players, showing whether later connections cost the same as earlier ones.
    /// </summary>
    private static void ReportIdle(ClusterPlan plan, List<ServerProcess> silos, List<IdleClientProcess> children, (long Heap, long Resident, int OpenFiles)[] start, (long Heap, long Resident, int OpenFiles)[] half, (long Heap, long Resident, int OpenFiles)[] full, double seconds)
    {
        var signed = children.Sum(c => c.Signed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{signed} of {plan.Idle} idle players signed in over {children.Count} client processes in {seconds:0} s ({signed / seconds:0}/s), {children.Sum(c => c.Failed)} failed, {children.Sum(c => c.Closed)} closed by a server since; spread {(plan.ByServerList ? "by the server list" : "in turn")}."));
        // Children without a failure give null, which OfType drops; a message shared by several
        // children prints once.
        foreach (var error in children.Select(c => c.FirstError).OfType<string>().Distinct())
        {
            Console.WriteLine("  first failure: " + error);
        }

        Console.WriteLine($"{"silo",5} {"players",8} {"open files",11} {"heap MiB",9} {"RSS MiB",8} {"heap KiB/conn",14} {"RSS KiB/conn",13} {"2nd half heap",14} {"2nd half RSS",13}");
        for (var i = 0; i < silos.Count; i++)
        {
            // The children count their players under the silo's address as text, so the key here
            // must be written the same way.
            var players = children.Sum(c => c.PerSilo.GetValueOrDefault(silos[i].Story.ToString()));
            var halfPlayers = players / 2.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i,5} {players,8} {full[i].OpenFiles,11} {full[i].Heap / 1048576.0,9:0.0} {full[i].Resident / 1048576.0,8:0.0} {Per(full[i].Heap - start[i].Heap, players),14:0.0} {Per(full[i].Resident - start[i].Resident, players),13:0.0} {Per(full[i].Heap - half[i].Heap, halfPlayers),14:0.0} {Per(full[i].Resident - half[i].Resident, halfPlayers),13:0.0}"));
        }

        // Totals are summed before dividing, so a silo with more players weighs more than in an
        // average of the rows.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all {signed,8} {full.Sum(f => f.OpenFiles),11} {full.Sum(f => f.Heap) / 1048576.0,9:0.0} {full.Sum(f => f.Resident) / 1048576.0,8:0.0} {Per(full.Sum(f => f.Heap) - start.Sum(f => f.Heap), signed),14:0.0} {Per(full.Sum(f => f.Resident) - start.Sum(f => f.Resident), signed),13:0.0} {Per(full.Sum(f => f.Heap) - half.Sum(f => f.Heap), signed / 2.0),14:0.0} {Per(full.Sum(f => f.Resident) - half.Sum(f => f.Resident), signed / 2.0),13:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Client processes' resident memory: {string.Join(", ", children.Select(c => $"{c.ResidentBytes / 1048576.0:0} MiB"))}; load average {LoadAverage()}."));

        // Gives 0 for a silo without players, where the division would yield infinity or no
        // number.
        static double Per(long bytes, double players) => players > 0 ? bytes / 1024.0 / players : 0;
    }

    private static async Task PlayAsync(ClusterPlan plan, List<ServerProcess> silos, List<IdleClientProcess> children, List<BattlePlayer> battlers, CancellationToken cancellationToken)
    {
        var cpuBefore = silos.Select(s => s.ProcessorTime).ToArray();
        var loads = new List<string>();
        using var sampling = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // The task gets no token, so it always starts and its own catch turns the cancellation
        // into a normal end; awaiting it below then does not throw for that. Only this task adds
        // to loads, which is read after it has finished.
        var sampler = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(10));
            try
            {
                while (await timer.WaitForNextTickAsync(sampling.Token))
                {
                    loads.Add(LoadAverage().Split(' ')[0]);
                }
            }
            catch (OperationCanceledException)
            {
                // The play has ended.
            }
        }, CancellationToken.None);
        var start = Stopwatch.GetTimestamp();
        var until = start + (long)(plan.PlaySeconds * (double)Stopwatch.Frequency);
        await Task.WhenAll(battlers.Select(async (player, i) =>
        {
            // The deadline is checked only between fights. One already begun is played out, so the
            // play outlasts PlaySeconds and the rates divide by the measured time instead.
            for (var fight = 0; Stopwatch.GetTimestamp() < until; fight++)
            {
                // Neighbouring players start on different maps and each moves on by one: player 4
                // fights maps 5, 6, 1 and so on.
                await player.FightAsync(1 + ((i + fight) % 6), cancellationToken);
            }
        }));
        var elapsed = Stopwatch.GetElapsedTime(start);
        await sampling.CancelAsync();
        await sampler;

        var warm = start + (long)(plan.WarmUpSeconds * (double)Stopwatch.Frequency);
        // Latencies carry timestamps from the same clock as start, so they compare directly with
        // the end of the warm-up. Both arrays are sorted because Ms picks by position.
        var steady = battlers.SelectMany(b => b.Latencies).Where(l => l.At >= warm).Select(l => l.Ticks).Order().ToArray();
        var all = battlers.SelectMany(b => b.Latencies).Select(l => l.Ticks).Order().ToArray();
        var battles = battlers.Sum(b => b.Battles);
        var messages = battlers.Sum(b => b.Messages);
        // Processor seconds per second of play: 90 s used in a 60 s play is 1.50 cores.
        var cores = silos.Select((s, i) => (s.ProcessorTime - cpuBefore[i]).TotalSeconds / elapsed.TotalSeconds).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{plan.Battles} players fighting the computer (it thinks {plan.ThinkMilliseconds} ms a turn) for {elapsed.TotalSeconds:0} s beside {children.Sum(c => c.Signed)} idle players: {battles / elapsed.TotalMinutes:0} battles/min, {messages / elapsed.TotalSeconds:0} messages/s (both directions)."));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Turn latency after {plan.WarmUpSeconds} s: p50 {Ms(steady, 0.5):0.00} ms, p90 {Ms(steady, 0.9):0.00} ms, p99 {Ms(steady, 0.99):0.00} ms, max {Ms(steady, 1):0.00} ms; whole run p99 {Ms(all, 0.99):0.00} ms."));
        Console.WriteLine($"Silos' processor use (cores): {string.Join(", ", cores.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))}; load average every 10 s: {string.Join(' ', loads)}.");
        for (var i = 0; i < silos.Count; i++)
        {
            Console.WriteLine($"silo {i}: {(silos[i].IsRunning ? "running" : "GONE")}, {silos[i].Warnings} warnings, {silos[i].Errors} errors logged.");
            foreach (var line in silos[i].Problems.Take(5))
            {
                Console.WriteLine("  " + line);
            }
        }
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Nearest-rank percentile in milliseconds of ticks sorted in ascending order. An empty array
    /// gives 0, as when no answer came after the warm-up.
    /// </summary>
    private static double Ms(long[] sorted, double quantile)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        // With 5 values, 0.5 gives ceil(2.5) - 1 = 2, the middle one, and 1 gives 4, the largest.
        // The clamps keep the index inside the array.
        var index = Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1);
        return sorted[Math.Max(0, index)] * 1000.0 / Stopwatch.Frequency;
    }
}
