using System.Diagnostics;
using System.Globalization;

namespace Ninefold.ServerLoad;

/// <summary>One child process holding idle signed-in connections (see <see cref="IdleClients"/>), driven over its standard input.</summary>
internal sealed class IdleClientProcess : IAsyncDisposable
{
    private readonly Process _process;

    private IdleClientProcess(Process process) => _process = process;

    /// <summary>Connections it holds signed in.</summary>
    public int Signed { get; private set; }

    /// <summary>Sign-ins that failed.</summary>
    public int Failed { get; private set; }

    /// <summary>Held connections the server has closed since.</summary>
    public int Closed { get; private set; }

    /// <summary>Connections it holds, by the game server's address.</summary>
    public Dictionary<string, int> PerSilo { get; } = [];

    /// <summary>The first sign-in failure it met, if any.</summary>
    public string? FirstError { get; private set; }

    /// <summary>Starts a child that signs players in on <paramref name="silos"/> in turn from <paramref name="offset"/>, or by <paramref name="serverList"/>.</summary>
    public static async Task<IdleClientProcess> StartAsync(IReadOnlyList<Uri> silos, int offset, Uri? serverList, CancellationToken cancellationToken)
    {
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ninefold.ServerLoad.exe" : "Ninefold.ServerLoad");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var argument in (string[])["--idle-clients", string.Join(',', silos), "--offset", offset.ToString(CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(argument);
        }

        if (serverList != null)
        {
            start.ArgumentList.Add("--server-list");
            start.ArgumentList.Add(serverList.ToString());
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var child = new IdleClientProcess(process);
        var line = await process.StandardOutput.ReadLineAsync(cancellationToken);
        return line == IdleClients.Ready ? child : throw new InvalidOperationException($"The idle client process said {line ?? "nothing"} instead of {IdleClients.Ready}.");
    }

    /// <summary>Has the child sign in <paramref name="count"/> more players and waits for its account of them.</summary>
    public async Task SignAsync(int count, CancellationToken cancellationToken)
    {
        await _process.StandardInput.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"sign {count}"));
        await _process.StandardInput.FlushAsync(cancellationToken);
        var line = await _process.StandardOutput.ReadLineAsync(cancellationToken)
            ?? throw new InvalidOperationException($"The idle client process {_process.Id} ended.");

        // "signed S failed F closed C | uri=n uri=n | first error"
        var parts = line.Split(" | ");
        var counts = parts[0].Split(' ');
        Signed = int.Parse(counts[1], CultureInfo.InvariantCulture);
        Failed = int.Parse(counts[3], CultureInfo.InvariantCulture);
        Closed = int.Parse(counts[5], CultureInfo.InvariantCulture);
        PerSilo.Clear();
        foreach (var pair in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = pair.LastIndexOf('=');
            PerSilo[pair[..at]] = int.Parse(pair[(at + 1)..], CultureInfo.InvariantCulture);
        }

        FirstError = parts[2].Length > 0 ? parts[2] : null;
    }

    /// <summary>The child's resident memory in bytes.</summary>
    public long ResidentBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => ChildProcesses.QuitAsync(_process);
}
