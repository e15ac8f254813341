using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Storage;
using Ninefold.Server.Hosting;

namespace Ninefold.Desktop;

/// <summary>
/// The game server started inside the game's own process on free loopback ports, for playing offline when no server
/// list is set. Its database lives under the user's data folder. The game hands its address, still to come, to the
/// login screen and starts it after the window's first frame, so the server's start (its silo above all) does not
/// hold up the window.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly UserPaths _paths;
    private readonly TaskCompletionSource<string> _serverListUrl = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task<RunningGameServer>? _starting;

    private EmbeddedServer(UserPaths paths)
    {
        _paths = paths;
    }

    /// <summary>Completes with the server-list address once the server runs.</summary>
    public Task<string> ServerListUrl => _serverListUrl.Task;

    /// <summary>Makes the server without starting it; <see cref="StartInBackground"/> starts it.</summary>
    public static EmbeddedServer Prepare(UserPaths paths) => new(paths);

    /// <summary>Starts the server in the background.</summary>
    public static EmbeddedServer Start(UserPaths paths)
    {
        var server = Prepare(paths);
        server.StartInBackground();
        return server;
    }

    /// <summary>Starts the server on a worker thread; a second call does nothing.</summary>
    public void StartInBackground()
    {
        if (_starting != null)
        {
            return;
        }

        var options = new GameServerOptions
        {
            DatabasePath = Path.Combine(_paths.DataFolder, "server", "ninefold.db"),
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "Content"),
            ConfigureLogging = logging => logging.ClearProviders().AddProvider(new PlatformLoggerProvider()),
            ConfigureServices = services => services.AddSingleton<IHostLifetime, EmbeddedServerLifetime>(),
        };
        Log.Info("Starting the local server.");
        _starting = Task.Run(() => GameServerHost.StartAsync(options));
        _ = ReportStartAsync(_starting);
    }

    /// <summary>Stops the server, or only gives up its address if it never started.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_starting == null)
        {
            _serverListUrl.TrySetCanceled();
            return;
        }

        try
        {
            var server = await _starting.ConfigureAwait(false);
            await server.DisposeAsync().ConfigureAwait(false);
            Log.Info("The local server has stopped.");
        }
        catch (Exception e)
        {
            Log.Warning($"The local server did not stop cleanly: {e.Message}");
        }
    }

    private async Task ReportStartAsync(Task<RunningGameServer> starting)
    {
        try
        {
            var server = await starting.ConfigureAwait(false);
            Log.Info($"The local server is running; its server list is {server.ServerListUrl}.");
            _serverListUrl.TrySetResult(server.ServerListUrl.AbsoluteUri);
        }
        catch (Exception e)
        {
            _serverListUrl.TrySetException(e);
        }
    }
}
