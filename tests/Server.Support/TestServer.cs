using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

using Ninefold.Server.Hosting;
using Ninefold.Server.Storage;

using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ninefold.Testing;

/// <summary>A real game server on loopback with free ports and its database in a temporary folder, restartable on the same database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly Action<GameServerOptions>? _configure;

    private TestServer(Action<GameServerOptions>? configure)
    {
        _configure = configure;
    }

    /// <summary>The folder of the database, deleted when the server is disposed.</summary>
    public TempFolder Folder { get; } = new("ninefold-server-");

    /// <summary>The running server.</summary>
    public RunningGameServer Running { get; private set; } = null!;

    /// <summary>The log of the current run.</summary>
    public LogCapture Log { get; private set; } = new(platformLog: false);

    /// <summary>The game store of the current run.</summary>
    public IGameStore Store => Running.Services.GetRequiredService<IGameStore>();

    /// <summary>The "Story" game server's address.</summary>
    public Uri Story => Running.Servers[0].WebSocketUri;

    /// <summary>Starts a server on a fresh database; <paramref name="configure"/> adjusts the options of every run.</summary>
    public static async Task<TestServer> StartAsync(Action<GameServerOptions>? configure = null)
    {
        var server = new TestServer(configure);
        try
        {
            await server.RunAsync();
        }
        catch
        {
            server.Folder.Dispose();
            throw;
        }

        return server;
    }

    /// <summary>Stops the server and starts it again on the same database.</summary>
    public async Task RestartAsync()
    {
        var stopFrom = Log.Lines.Count;
        await Running.DisposeAsync();
        AssertNoErrorLogged(stopFrom);
        await RunAsync();
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        var stopFrom = Log.Lines.Count;
        await Running.DisposeAsync();

        // A failure inside the server (a grain call that cannot be serialized, a store error) is logged, not thrown.
        AssertNoErrorLogged(stopFrom);
        SqliteDatabase.ReleaseAllPools();
        try
        {
            Folder.Dispose();
        }
        catch (IOException)
        {
            // Another test's server may still hold a pooled connection briefly; the temporary folder is harmless.
        }
    }

    // The failure names each offending line whole, with its exception: the assertion's own listing cuts them short.
    // Once the server stops, the silo refuses messages still on their way (a battle's one-way news to an account that
    // has gone with the silo) and says so itself; those lines, and only after the stop began, are the stop's own.
    private void AssertNoErrorLogged(int stopFrom)
    {
        var errors = Log.Lines
            .Where((l, i) => i < stopFrom || !IsStopping(l.Message))
            .Where(l => l.Level == Ninefold.Platform.Diagnostics.LogLevel.Error || l.Message.Contains("Exception", StringComparison.Ordinal))
            .Select(l => $"{l.Level}: {l.Message}")
            .ToList();
        Assert.True(errors.Count == 0, $"The server logged errors:\n{string.Join("\n", errors)}");
    }

    private async Task RunAsync()
    {
        Log = new LogCapture(platformLog: false);
        var log = Log;
        var options = new GameServerOptions
        {
            DatabasePath = Folder.Combine("game.db"),

            // Most tests start from a character in the village; the battle tests turn the tutorial back on.
            TutorialBattle = false,

            // The computer's steps follow each other at once: the tests wait for messages, not for a player's eyes.
            ComputerActionPause = TimeSpan.Zero,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.SetMinimumLevel(LogLevel.Information);
                logging.AddProvider(log);
            },
        };
        _configure?.Invoke(options);
        // A guard against a start that hangs: a silo on a machine busy with other builds has been seen to take over 30 s.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        Running = await GameServerHost.StartAsync(options, timeout.Token);
    }

    private static bool IsStopping(string line) =>
        line.Contains("is shutting down", StringComparison.Ordinal) || line.Contains("No active nodes are compatible with grain", StringComparison.Ordinal);
}
