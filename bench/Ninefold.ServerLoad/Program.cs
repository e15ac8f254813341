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
/// Signs in N clients to the standalone game server on loopback and has each make M profile requests one after
/// another, all clients at once, read-only ("TEST") and writing ("SF") apart, alternating with a plain Kestrel echo
/// in a process of its own that answers with the same bytes (see <see cref="ProfileRun"/>).
/// With "--battles N" it instead runs N players fighting story battles against the computer (see
/// <see cref="BattleRun"/>). With "--lost-changes" it instead races profile changes against battles' ends (see
/// <see cref="LostChangesRun"/>). With "--flood" it instead floods a standalone server from one address past its connection limits, then from many with silent sockets (see
/// <see cref="FloodRun"/>). With "--double-battle N" it instead runs N rounds of one account queued in the arena and
/// signed in again for a story fight, and counts accounts in two battles (see <see cref="DoubleBattleRun"/>).
/// With "--cluster" it instead runs several silos on one PostgreSQL database holding idle players and battles
/// between them (see <see cref="ClusterRun"/>).
/// </summary>
public static class Program
{
    private const int MaximumClients = 2000;
    private const int MaximumRequests = 10_000;

    // Two connections a player (the game's and the echo's) in this process stay under its limit of open files.
    private const int MaximumBattlePlayers = 8000;

    private const int PlayersPerProcess = 1000;

    /// <summary>
    /// "--clients N" (default 200), "--requests M" (per pass, default 100), "--rounds R" (measured rounds, default 5),
    /// "--seconds S" (the run's time limit, default 300), "--heap-types" (what each connection holds on the server's heap, by type);
    /// or "--battles N" with "--fights F" (per player, default 1) or "--play-seconds D" (fighting until then, the
    /// figures after "--warm-up W" seconds, default 10, the steady state), "--think-ms T" (the computer's pause,
    /// default 100), "--idle-seconds I" and "--sign-in-every K" (a pause of up to I s after each fight and a new
    /// sign-in every K fights, none by default), "--sample-seconds P" (default 10) and "--player-processes C" (child
    /// processes sharing the players, 1 keeping them in this one; by default 1 up to 1,000 players, then one per 1,000),
    /// "--server PATH" (the server build to start, its folder or program, or "built" for the one beside this program;
    /// by default the server is published for this machine as an operator gets it, ReadyToRun, for the run)
    /// and "--server-env NAME=VALUE" (a variable for the server's process alone, repeatable); or "--soak", the same with
    /// 1,000 players for 30 minutes (see <see cref="BattlePlanOf"/>);
    /// or "--lost-changes" with "--rounds R" (default 300);
    /// or "--flood" with "--limit L" (connections per address, default 1,000), "--extra E" (tried beyond it, default
    /// 500), "--sign-ins S" (default 60), "--addresses A" (of the silent flood, default 54) and "--per-address P" (its
    /// sockets from each, default 48); or "--double-battle N" (rounds, default 300) with "--parallel P" (default 1);
    /// or "--cluster" with "--silos S" (default 3; "--sqlite" with one), "--idle I" (default 50,000),
    /// "--per-client-process C" (default 15,000), "--by-server-list", "--battles B" (default 1,000),
    /// "--play-seconds D" (default 120), "--warm-up W" (default 20) and "--think-ms T" (default 100).
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--echo-server"))
        {
            var at = Array.IndexOf(args, "--echo-server");
            return await EchoProcess.ServeAsync(at + 1 < args.Length ? args[at + 1] : null);
        }

        if (args.Contains("--idle-clients"))
        {
            var silos = args[Array.IndexOf(args, "--idle-clients") + 1].Split(',').Select(s => new Uri(s)).ToArray();
            var listAt = Array.IndexOf(args, "--server-list");
            return await IdleClients.ServeAsync(silos, Argument(args, "--offset", 0, int.MaxValue, minimum: 0), listAt >= 0 ? new Uri(args[listAt + 1]) : null);
        }

        if (args.Contains("--battle-players"))
        {
            return await BattlePlayers.ServeAsync(
                Argument(args, "--battle-players", 0, MaximumBattlePlayers),
                Argument(args, "--first", 0, int.MaxValue, minimum: 0),
                new Uri(args[Array.IndexOf(args, "--story") + 1]),
                new Uri(args[Array.IndexOf(args, "--echo") + 1]),
                args[Array.IndexOf(args, "--folder") + 1]);
        }

        if (args.Contains("--cluster"))
        {
            var plan = ClusterPlanOf(args);
            using var clusterLimit = new CancellationTokenSource(TimeSpan.FromSeconds(plan.PlaySeconds + Argument(args, "--seconds", 900, 7200)));
            try
            {
                return await ClusterRun.RunAsync(plan, clusterLimit.Token);
            }
            catch (OperationCanceledException)
            {
                Console.Error.WriteLine("The cluster run did not finish in time.");
                return 1;
            }
        }

        if (args.Contains("--heap-types-of"))
        {
            return HeapTypes.Print(Argument(args, "--heap-types-of", 0, int.MaxValue));
        }

        if (args.Contains("--battles") || args.Contains("--soak"))
        {
            var plan = BattlePlanOf(args);
            var budget = (plan.PlaySeconds ?? 0) + Argument(args, "--seconds", 300, 7200);
            using var battleLimit = new CancellationTokenSource(TimeSpan.FromSeconds(budget));
            try
            {
                return await BattleRun.RunAsync(plan, battleLimit.Token);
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
        var rounds = Argument(args, "--rounds", 5, 100);
        var seconds = Argument(args, "--seconds", 300, 3600);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            return await ProfileRun.RunAsync(clients, requests, rounds, args.Contains("--heap-types"), limit.Token);
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine($"The run did not finish within {seconds} s.");
            return 1;
        }
    }

    // "--player-processes P" shares the players among P child processes (1 keeps them here).
    // "--soak" is a thousand players fighting, idling up to 20 s between fights and signing in again every fifth,
    // for 30 minutes, sampled every minute; each of its parts can be set as for "--battles".
    private static BattlePlan BattlePlanOf(string[] args)
    {
        var soak = args.Contains("--soak");
        var players = Argument(args, "--battles", soak ? 1000 : 50, MaximumBattlePlayers);
        int? play = args.Contains("--play-seconds") || soak ? Argument(args, "--play-seconds", 1800, 24 * 3600) : null;
        return new BattlePlan(
            players,
            Argument(args, "--fights", 1, 100),
            play,
            Argument(args, "--warm-up", soak ? 300 : 10, 24 * 3600),
            Argument(args, "--think-ms", 100, 5000),
            args.Contains("--idle-seconds") || soak ? Argument(args, "--idle-seconds", 20, 3600) : 0,
            args.Contains("--sign-in-every") || soak ? Argument(args, "--sign-in-every", 5, 1000) : 0,
            Argument(args, "--sample-seconds", soak ? 60 : 10, 3600),
            Argument(args, "--player-processes", DefaultPlayerProcesses(players), players),
            ServerBuild.Of(args));
    }

    // Up to 1,000 players stay in this process, which answers at the echo's own pace with that many (a p99 of
    // 12-45 ms here); past that one child per 1,000 or so, since 5,000 players in one process made it as slow as the
    // server's target.
    private static int DefaultPlayerProcesses(int players) => players <= PlayersPerProcess ? 1 : (players + PlayersPerProcess - 1) / PlayersPerProcess;

    // "--cluster" is three silos on one throw-away PostgreSQL holding 50,000 idle players between them (each silo fits
    // at most 17,376 players to its 20,000 open files), then 1,000 more fighting the computer for two minutes;
    // "--silos 1 --sqlite" gives the single process on its own file.
    private static ClusterPlan ClusterPlanOf(string[] args)
    {
        var silos = Argument(args, "--silos", 3, 16);
        return new ClusterPlan(
            silos,
            args.Contains("--sqlite") && silos == 1,
            Argument(args, "--idle", 50_000, 18_000 * silos),
            Argument(args, "--per-client-process", 15_000, 18_000),
            args.Contains("--by-server-list"),
            Argument(args, "--battles", 1000, MaximumBattlePlayers),
            Argument(args, "--play-seconds", 120, 3600),
            Argument(args, "--warm-up", 20, 3600),
            Argument(args, "--think-ms", 100, 5000));
    }

    private static int Argument(string[] args, string name, int fallback, int maximum, int minimum = 1)
    {
        var at = Array.IndexOf(args, name);
        if (at < 0 || at + 1 >= args.Length)
        {
            return fallback;
        }

        return int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= minimum
            ? Math.Min(value, maximum)
            : throw new ArgumentException($"{name} needs a positive whole number.");
    }
}
