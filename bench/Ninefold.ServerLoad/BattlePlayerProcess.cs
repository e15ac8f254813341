using System.Diagnostics;
using System.Globalization;

namespace Ninefold.ServerLoad;

/// <summary>One child process holding a share of a battle run's players (see <see cref="BattlePlayers"/>), driven over its standard input.</summary>
internal sealed class BattlePlayerProcess : IBattlePlayerGroup
{
    private readonly Process _process;

    private BattlePlayerProcess(Process process) => _process = process;

    /// <summary>
    /// Starts a child that signs in <paramref name="count"/> players, the run's from <paramref name="first"/>, on
    /// <paramref name="story"/> and connects as many clients to <paramref name="echo"/>; returns once they are all in.
    /// Its figures go to files in <paramref name="folder"/>.
    /// </summary>
    public static async Task<BattlePlayerProcess> StartAsync(int count, int first, Uri story, Uri echo, string folder, CancellationToken cancellationToken)
    {
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ninefold.ServerLoad.exe" : "Ninefold.ServerLoad");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var argument in (string[])[
            "--battle-players", count.ToString(CultureInfo.InvariantCulture),
            "--first", first.ToString(CultureInfo.InvariantCulture),
            "--story", story.ToString(),
            "--echo", echo.ToString(),
            "--folder", folder])
        {
            start.ArgumentList.Add(argument);
        }

        var child = new BattlePlayerProcess(Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start."));
        try
        {
            var line = await child._process.StandardOutput.ReadLineAsync(cancellationToken);
            return line == BattlePlayers.Ready ? child : throw new InvalidOperationException($"The battle player process said {line ?? "nothing"} instead of {BattlePlayers.Ready}.");
        }
        catch
        {
            await child.DisposeAsync();
            throw;
        }
    }

    /// <inheritdoc />
    public async Task<EchoFigures> EchoPassAsync(int seconds, CancellationToken cancellationToken) =>
        EchoFigures.Read(await AskAsync(string.Create(CultureInfo.InvariantCulture, $"echo {seconds}"), cancellationToken));

    /// <inheritdoc />
    public async Task<PlayerFigures> PlayAsync(BattlePlan plan, CancellationToken cancellationToken) =>
        PlayerFigures.Read(await AskAsync(
            string.Create(CultureInfo.InvariantCulture, $"play {plan.Fights} {plan.PlaySeconds ?? -1} {plan.IdleSeconds} {plan.SignInEvery}"),
            cancellationToken));

    // Sends one command and returns the path of the figures its answer names.
    private async Task<string> AskAsync(string command, CancellationToken cancellationToken)
    {
        await _process.StandardInput.WriteLineAsync(command);
        await _process.StandardInput.FlushAsync(cancellationToken);
        var line = await _process.StandardOutput.ReadLineAsync(cancellationToken)
            ?? throw new InvalidOperationException($"The battle player process {_process.Id} ended.");
        var verb = command.Split(' ')[0] + " ";
        return line.StartsWith(verb, StringComparison.Ordinal)
            ? line[verb.Length..]
            : throw new InvalidOperationException($"The battle player process {_process.Id} answered {line}.");
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => ChildProcesses.QuitAsync(_process);
}
