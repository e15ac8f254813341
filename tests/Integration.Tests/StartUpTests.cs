/*
 * Starts the game as a child process with bad arguments and checks its exit code, the reason and
 * usage on standard error, and that its data folder holds no log or preferences.
 */
using System.Diagnostics;

using Ninefold.Testing;

namespace Ninefold.Integration.Tests;

/// <summary>The game's process with settings it cannot use: it says why on standard error and stops before any window shows.</summary>
public sealed class StartUpTests
{
    /// <summary>
    /// The first string is the whole line expected on standard error; the rest become the game's
    /// arguments, so the first case passes four.
    /// </summary>
    [VisualTheory]
    [InlineData("--frames needs a positive whole number, not 0.", "--screenshot", "x.png", "--frames", "0")]
    [InlineData("Unknown option --bogus.", "--bogus")]
    [InlineData("Dev is on with 1 or true and off with 0 or false, not maybe.", "--dev=maybe")]
    public void Settings_that_cannot_be_used_stop_the_game_with_the_reason_and_its_usage(string reason, params string[] arguments)
    {
        using var home = new TempFolder("ninefold-start-");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ninefold.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The game's data goes to a fresh folder, so the file checks at the end see only what this
        // run wrote.
        start.Environment["NINEFOLD_HOME"] = home.Path;
        using var game = Process.Start(start)!;
        // Both pipes are read while the game runs; a full one would block it and the wait would
        // time out.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "The game did not stop.");

        Assert.True(game.ExitCode == 2, $"The game exited with {game.ExitCode}: {errors.Result}\n{output.Result}");
        var lines = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        // IndexOf compares whole lines and gives -1 when the reason is absent. Blank lines were
        // dropped, so the usage must be the next line with text.
        var said = lines.IndexOf(reason);
        Assert.True(said >= 0, $"The game did not say \"{reason}\":\n{errors.Result}");
        Assert.StartsWith("Usage: Ninefold", lines[said + 1], StringComparison.Ordinal);

        // Nothing of a start is left behind: no log, no preferences.
        Assert.False(File.Exists(home.Combine("ninefold.log")));
        Assert.False(File.Exists(home.Combine("preferences.json")));
    }
}
