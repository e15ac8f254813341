using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Ninefold.StartUp;

/// <summary>One fresh process of each kind, started from its published folder; each returns milliseconds.</summary>
internal static partial class StartUpRun
{
    private const int Sigterm = 15;
    private const string BareWindowMarker = "first frame after ";

    /// <summary>
    /// The game with the local server, quitting after a few frames by its screenshot setting: the first-frame time
    /// its log gives. Every run uses the same data folder, as a player's starts do, so that what one start keeps for
    /// the next (the record of what it compiled) is there.
    /// </summary>
    public static async Task<double> GameFirstFrameAsync(PublishedBuilds builds, DirectoryInfo home)
    {
        var logFile = Path.Combine(home.FullName, "ninefold.log");
        File.Delete(logFile);
        var start = Start(builds.Game, "--screenshot", Path.Combine(home.FullName, "shot.png"), "--frames", "30");
        start.Environment["NINEFOLD_HOME"] = home.FullName;
        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        var match = GameFirstFrame().Match(await File.ReadAllTextAsync(logFile));
        return match.Success
            ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"The game's log gives no first frame (status {process.ExitCode}): {await errors}");
    }

    /// <summary>The bare raylib window's first frame.</summary>
    public static double BareWindowFirstFrame(PublishedBuilds builds)
    {
        using var process = Process.Start(Start(builds.BareWindow))!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var at = output.IndexOf(BareWindowMarker, StringComparison.Ordinal);
        return at >= 0
            ? double.Parse(output[(at + BareWindowMarker.Length)..].Split(' ')[0], CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"The bare window printed no first frame (status {process.ExitCode}): {process.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// The standalone server from its process's start until it prints its addresses, which it does once it listens.
    /// Every run uses the same database folder, as an operator's restarts do.
    /// </summary>
    public static Task<double> ServerReadyAsync(PublishedBuilds builds, DirectoryInfo folder)
    {
        var start = Start(
            builds.Server,
            "--web-port", "0", "--story-port", "0", "--arena-port", "0", "--database", Path.Combine(folder.FullName, "server.db"));
        start.Environment["NINEFOLD_HOME"] = folder.FullName;
        return TimeUntilLineAsync(start, "Server list: ");
    }

    /// <summary>The bare Kestrel app from its process's start until it prints its address.</summary>
    public static Task<double> BareKestrelReadyAsync(PublishedBuilds builds) => TimeUntilLineAsync(Start(builds.BareKestrel), "Listening on ");

    private static async Task<double> TimeUntilLineAsync(ProcessStartInfo start, string marker)
    {
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.Contains(marker, StringComparison.Ordinal))
                {
                    return clock.Elapsed.TotalMilliseconds;
                }
            }

            throw new InvalidOperationException($"{start.FileName} ended (status {process.ExitCode}) before it printed \"{marker}\".");
        }
        finally
        {
            // Stopped as an operator stops it (and the bare app by the end of its input), so that each writes what it
            // keeps for its next start on the way out.
            process.StandardInput.Close();
            _ = Terminate(process.Id, Sigterm);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync(CancellationToken.None);
            }
        }
    }

    private static ProcessStartInfo Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Terminate(int pid, int signal);

    [GeneratedRegex(@"first frame after (\d+) ms")]
    private static partial Regex GameFirstFrame();
}
