using System.Globalization;

namespace Ninefold.StartUp;

/// <summary>
/// Start-up figures of the published builds beside their bare baselines published alike, each from fresh processes
/// started in alternation: the game's first frame against a bare raylib window's, and the standalone server's start
/// until it listens against a bare Kestrel app's. "dotnet run -c Release --project bench/Ninefold.StartUp [-- --runs N]
/// [--builds FOLDER]" under a display; with --builds the builds are kept in FOLDER and the next run reuses them.
/// </summary>
internal static class Program
{
    private const double FirstFrameTarget = 1.2;
    private const double ServerTarget = 3.0;

    private static async Task<int> Main(string[] args)
    {
        var runs = 15;
        string? kept = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs":
                    runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--builds":
                    kept = Path.GetFullPath(args[i + 1]);
                    break;
                default:
                    await Console.Error.WriteLineAsync("Usage: Ninefold.StartUp [--runs N] [--builds FOLDER]");
                    return 2;
            }
        }

        var buildsFolder = kept ?? Directory.CreateTempSubdirectory("ninefold-startup-builds-").FullName;
        var builds = await PublishedBuilds.PrepareAsync(buildsFolder, reuse: kept != null);
        var game = new List<double>();
        var window = new List<double>();
        var server = new List<double>();
        var kestrel = new List<double>();

        var home = Directory.CreateTempSubdirectory("ninefold-startup-");
        var serverFolder = Directory.CreateTempSubdirectory("ninefold-startup-server-");

        // One of each first, not counted: the disk cache and the runtime's own files are warm for every counted run.
        await StartUpRun.GameFirstFrameAsync(builds, home);
        StartUpRun.BareWindowFirstFrame(builds);
        await StartUpRun.ServerReadyAsync(builds, serverFolder);
        await StartUpRun.BareKestrelReadyAsync(builds);

        for (var run = 0; run < runs; run++)
        {
            // Alternated: neither side always runs right after the other, on a machine whose load changes.
            if (run % 2 == 0)
            {
                game.Add(await StartUpRun.GameFirstFrameAsync(builds, home));
                window.Add(StartUpRun.BareWindowFirstFrame(builds));
                server.Add(await StartUpRun.ServerReadyAsync(builds, serverFolder));
                kestrel.Add(await StartUpRun.BareKestrelReadyAsync(builds));
            }
            else
            {
                window.Add(StartUpRun.BareWindowFirstFrame(builds));
                game.Add(await StartUpRun.GameFirstFrameAsync(builds, home));
                kestrel.Add(await StartUpRun.BareKestrelReadyAsync(builds));
                server.Add(await StartUpRun.ServerReadyAsync(builds, serverFolder));
            }

            Console.Error.Write('.');
        }

        Console.Error.WriteLine();
        home.Delete(recursive: true);
        serverFolder.Delete(recursive: true);
        if (kept == null)
        {
            Directory.Delete(buildsFolder, recursive: true);
        }

        Report("first frame", "the game", game, "a bare raylib window", window, FirstFrameTarget);
        Report("ready to take connections", "the standalone server", server, "a bare Kestrel app", kestrel, ServerTarget);
        return 0;
    }

    private static void Report(string what, string name, List<double> figures, string baselineName, List<double> baselines, double target)
    {
        var median = Median(figures);
        var baseline = Median(baselines);
        var ratio = median / baseline;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{what}: {name} {median:0} ms, {baselineName} {baseline:0} ms (medians of {figures.Count} fresh processes each): {ratio:0.00} x, target at most {target:0.0} x: {(ratio <= target ? "met" : "not met")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {string.Join(' ', figures.Select(f => f.ToString("0", CultureInfo.InvariantCulture)))}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {baselineName}: {string.Join(' ', baselines.Select(f => f.ToString("0", CultureInfo.InvariantCulture)))}"));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
