using System.Diagnostics;

namespace Ninefold.Server.Tests.Support;

/// <summary>
/// The standalone server program in a process of its own on free ports, its database in a temporary folder, so that
/// a test can kill it without warning and start it again on the same database.
/// </summary>
public sealed class StandaloneServer : IAsyncDisposable
{
    // A guard against a server that never comes up, far above its start of about a second.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly IReadOnlyDictionary<string, string> _settings;
    private readonly List<string> _output = [];
    private Process? _process;
    private Uri? _story;

    private StandaloneServer(IReadOnlyDictionary<string, string> settings) => _settings = settings;

    /// <summary>The folder of the database and the server's home, deleted on dispose.</summary>
    public TempFolder Folder { get; } = new("ninefold-standalone-");

    /// <summary>The "Story" game server's address in the current run.</summary>
    public Uri Story { get; private set; } = null!;

    /// <summary>The "Arena" game server's address in the current run.</summary>
    public Uri Arena { get; private set; } = null!;

    /// <summary>What the server printed, over every run.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_output)
            {
                return [.. _output];
            }
        }
    }

    /// <summary>Starts the server with the given settings ("--Key value" of the command line) added to free ports.</summary>
    public static async Task<StandaloneServer> StartAsync(IReadOnlyDictionary<string, string> settings)
    {
        var server = new StandaloneServer(settings);
        try
        {
            await server.RunAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    /// <summary>Ends the process at once with SIGKILL, as a crash or a power cut would, and waits until it is gone.</summary>
    public async Task KillAsync()
    {
        var process = _process!;
        process.Kill();
        using var patience = new CancellationTokenSource(Patience);
        await process.WaitForExitAsync(patience.Token);
    }

    /// <summary>Starts the server again on the same database.</summary>
    public Task RestartAsync() => RunAsync();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_process is { HasExited: false })
        {
            await KillAsync();
        }

        _process?.Dispose();
        Folder.Dispose();
    }

    private async Task RunAsync()
    {
        _process?.Dispose();
        _story = null;
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ninefold.Server.exe" : "Ninefold.Server");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["--web-port", "0", "--story-port", "0", "--arena-port", "0", "--database", Folder.Combine("game.db")])
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in _settings)
        {
            start.ArgumentList.Add("--" + key);
            start.ArgumentList.Add(value);
        }

        start.Environment["NINEFOLD_HOME"] = Folder.Path;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        _process = process;
        process.OutputDataReceived += (_, e) => Take(e.Data, listening);
        process.ErrorDataReceived += (_, e) => Take(e.Data, null);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var patience = new CancellationTokenSource(Patience);
        Story = await listening.Task.WaitAsync(patience.Token);
    }

    private void Take(string? line, TaskCompletionSource<Uri>? listening)
    {
        if (line == null)
        {
            listening?.TrySetException(new InvalidOperationException("The server ended before it listened:\n" + string.Join('\n', Output)));
            return;
        }

        lock (_output)
        {
            _output.Add(line);
        }

        // Each game server's address comes on a line of its own, and the database's line after them says the server
        // is listening.
        const string StoryLine = "  Story: ";
        const string ArenaLine = "  Arena: ";
        if (line.StartsWith(StoryLine, StringComparison.Ordinal))
        {
            _story = new Uri(line[StoryLine.Length..].Trim());
        }
        else if (line.StartsWith(ArenaLine, StringComparison.Ordinal))
        {
            Arena = new Uri(line[ArenaLine.Length..].Trim());
        }
        else if (listening != null && _story != null && line.StartsWith("Database: ", StringComparison.Ordinal))
        {
            listening.TrySetResult(_story);
        }
    }
}
