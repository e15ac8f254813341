using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Storage;
using Ninefold.Server.Hosting;

namespace Ninefold.Desktop;

/// <summary>
/// The game server started inside the game's own process on free loopback ports, for playing offline when no server
/// list is set. Its database lives under the user's data folder.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly Task<RunningGameServer> _starting;

    private EmbeddedServer(Task<RunningGameServer> starting)
    {
        _starting = starting;
        ServerListUrl = StartedUrl(starting);
    }

    /// <summary>Completes with the server-list address once the server runs.</summary>
    public Task<string> ServerListUrl { get; }

    /// <summary>Starts the server in the background.</summary>
    public static EmbeddedServer Start(UserPaths paths)
    {
        var options = new GameServerOptions
        {
            DatabasePath = Path.Combine(paths.DataFolder, "server", "ninefold.db"),
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "Content"),
            ConfigureLogging = logging => logging.ClearProviders().AddProvider(new PlatformLoggerProvider()),
            ConfigureServices = services => services.AddSingleton<IHostLifetime, EmbeddedServerLifetime>(),
        };
        Log.Info("Starting the local server.");
        return new EmbeddedServer(Task.Run(() => GameServerHost.StartAsync(options)));
    }

    /// <summary>Stops the server.</summary>
    public async ValueTask DisposeAsync()
    {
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

    private static async Task<string> StartedUrl(Task<RunningGameServer> starting)
    {
        var server = await starting.ConfigureAwait(false);
        Log.Info($"The local server is running; its server list is {server.ServerListUrl}.");
        return server.ServerListUrl.AbsoluteUri;
    }
}
