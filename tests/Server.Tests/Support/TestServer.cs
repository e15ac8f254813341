using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

using Ninefold.Server.Hosting;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Tests.Support;

/// <summary>A real game server on loopback with free ports and its database in a temporary folder, restartable on the same database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly Action<GameServerOptions>? _configure;

    private TestServer(DirectoryInfo folder, Action<GameServerOptions>? configure, bool ownsFolder)
    {
        Folder = folder;
        _configure = configure;
        OwnsFolder = ownsFolder;
    }

    /// <summary>The folder of the database.</summary>
    public DirectoryInfo Folder { get; }

    /// <summary>The running server.</summary>
    public RunningGameServer Running { get; private set; } = null!;

    /// <summary>The log of the current run.</summary>
    public CapturedLog Log { get; private set; } = new();

    /// <summary>The game store of the current run.</summary>
    public IGameStore Store => Running.Services.GetRequiredService<IGameStore>();

    /// <summary>The "Story" game server's address.</summary>
    public Uri Story => Running.Servers[0].WebSocketUri;

    private bool OwnsFolder { get; }

    /// <summary>Starts a server on a fresh database; <paramref name="configure"/> adjusts the options of every run.</summary>
    public static async Task<TestServer> StartAsync(Action<GameServerOptions>? configure = null, DirectoryInfo? folder = null)
    {
        var server = new TestServer(folder ?? Directory.CreateTempSubdirectory("ninefold-server-"), configure, folder == null);
        await server.RunAsync();
        return server;
    }

    /// <summary>Stops the server and starts it again on the same database.</summary>
    public async Task RestartAsync()
    {
        await Running.DisposeAsync();
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        await RunAsync();
    }

    /// <summary>A new test client connected to the Story port.</summary>
    public Task<TestClient> ConnectAsync() => TestClient.ConnectAsync(Story);

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await Running.DisposeAsync();

        // A failure inside the server (a grain call that cannot be serialized, a store error) is logged, not thrown.
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        if (OwnsFolder)
        {
            SqliteGameStore.ReleasePooledConnections();
            try
            {
                Folder.Delete(recursive: true);
            }
            catch (IOException)
            {
                // Another test's server may still hold a pooled connection briefly; the temporary folder is harmless.
            }
        }
    }

    private async Task RunAsync()
    {
        Log = new CapturedLog();
        var log = Log;
        var options = new GameServerOptions
        {
            DatabasePath = Path.Combine(Folder.FullName, "game.db"),
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.SetMinimumLevel(LogLevel.Information);
                logging.AddProvider(log);
            },
        };
        _configure?.Invoke(options);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        Running = await GameServerHost.StartAsync(options, timeout.Token);
    }
}
