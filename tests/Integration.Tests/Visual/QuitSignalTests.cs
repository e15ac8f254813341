using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

using Ninefold.Testing;

namespace Ninefold.Integration.Tests.Visual;

public sealed partial class QuitSignalTests
{
    [VisualFact]
    public void SIGTERM_while_the_local_server_runs_quits_the_game_cleanly() => QuitsCleanlyOn("TERM", "SIGTERM");

    [VisualFact]
    public void Ctrl_C_while_the_local_server_runs_quits_the_game_cleanly() => QuitsCleanlyOn("INT", "SIGINT");

    private static void QuitsCleanlyOn(string signal, string logged)
    {
        using var home = new TempFolder("ninefold-signal-");
        var preferences = home.Combine("preferences.json");
        File.WriteAllText(preferences, """{"kept_key": {"string": "still here"}}""");
        var log = home.Combine("ninefold.log");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ninefold.dll"));
        start.Environment["NINEFOLD_HOME"] = home.Path;
        using var game = Process.Start(start)!;
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            WaitFor(() => ReadLog(log).Any(l => l.Contains("The local server is running", StringComparison.Ordinal))
                && ReadLog(log).Any(l => l.Contains("The game is running", StringComparison.Ordinal)), game, TimeSpan.FromSeconds(60));

            using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(game.WaitForExit(10_000), $"The game did not quit within 10 s of {logged}.");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
                game.WaitForExit();
            }
        }

        Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}: {errors.Result}");
        var lines = ReadLog(log);
        Assert.Contains($"data folder {home.Path}", lines[0]);
        Assert.Contains("client version 102", lines[0]);
        Assert.Contains("server list the local server", lines[0]);
        var tail = lines.SkipWhile(l => !l.EndsWith($"Quitting on {logged}.", StringComparison.Ordinal)).Select(Message).ToList();
        Assert.True(tail.Count > 0, "The log does not say why the game quit:\n" + string.Join('\n', lines.TakeLast(10)));
        Assert.Equal("Ninefold has quit.", tail[^1]);
        Assert.Contains("The local server has stopped.", tail);
        Assert.DoesNotContain(tail, m => m.Contains("did not", StringComparison.Ordinal));

        var serverList = new Uri(ServerListLine().Match(string.Join('\n', lines)).Groups["url"].Value);
        using var probe = new TcpClient();
        Assert.Throws<SocketException>(() => probe.Connect(serverList.Host, serverList.Port));
        Assert.Contains("still here", File.ReadAllText(preferences));
    }

    private static void WaitFor(Func<bool> condition, Process game, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(game.HasExited, $"The game exited early with {(game.HasExited ? game.ExitCode : 0)}.");
            Assert.True(clock.Elapsed < limit, "The game did not start its local server in time.");
            Thread.Sleep(50);
        }
    }

    private static List<string> ReadLog(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    private static string Message(string line) => LogLine().Match(line) is { Success: true } match ? match.Groups["message"].Value : line;

    [GeneratedRegex(@"^\S+ [A-Z]+ +(?<message>.*?)\r?$")]
    private static partial Regex LogLine();

    [GeneratedRegex(@"its server list is (?<url>\S+)\.$", RegexOptions.Multiline)]
    private static partial Regex ServerListLine();
}
