using Microsoft.AspNetCore.Builder;

using Ninefold.Server.Connections;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Hosting;

/// <summary>A started game server: where it listens, and how to stop it.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GameStore _store;
    private int _stopped;

    internal RunningGameServer(WebApplication app, GameStore store, int webPort, int siloPort, Uri serverListUrl, IReadOnlyList<ServerListEntry> servers)
    {
        _app = app;
        _store = store;
        WebPort = webPort;
        SiloPort = siloPort;
        ServerListUrl = serverListUrl;
        Servers = servers;
    }

    /// <summary>The bound port of the web endpoint.</summary>
    public int WebPort { get; }

    /// <summary>The Orleans silo port, which another server joins the cluster through (its PrimarySiloPort).</summary>
    public int SiloPort { get; }

    /// <summary>The address of the server-list document, for the client's "--server-list-url".</summary>
    public Uri ServerListUrl { get; }

    /// <summary>The game servers with their bound ports, in list order.</summary>
    public IReadOnlyList<ServerListEntry> Servers { get; }

    /// <summary>Where the game's state lives, for the operator (a file's path, or a PostgreSQL server and database without the password).</summary>
    public string Database => _store.Database.Description;

    /// <summary>The server's services (for tests and tools).</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>Closes every connection and stops the server; later calls do nothing.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync(cancellationToken);
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();

        // The grains have stopped, so the writes they queued are in the writer's queue: they are committed first.
        _store.Dispose();
        (_store.Database as IDisposable)?.Dispose();
    }
}
