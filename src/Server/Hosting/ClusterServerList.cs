using Microsoft.Extensions.Logging;

using Ninefold.Server.Connections;
using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The server list this silo serves and the report it makes of itself. Alone, or behind a load balancer, the list
/// holds this silo's own addresses; in a cluster each game server is listed at the least loaded silo's address, from
/// the directory's reports, asked for at most once a second however many players fetch the list.
/// </summary>
internal sealed class ClusterServerList
{
    private static readonly TimeSpan Freshness = TimeSpan.FromSeconds(1);

    private readonly IGrainFactory _grains;
    private readonly ConnectionLimits _limits;
    private readonly TimeProvider _time;
    private readonly ILogger<ClusterServerList> _logger;
    private readonly bool _ownAddressesOnly;
    private readonly TimeSpan _reportLifetime;
    private readonly Lock _lock = new();
    // One reference, written once and read without the lock: a reader sees the whole record or none.
    private volatile Published? _published;
    private Task<byte[]>? _refresh;
    private (byte[] Document, long At)? _cached;

    /// <summary>A list over the directory of <paramref name="grains"/>; reports older than <paramref name="reportLifetime"/> count a silo as gone.</summary>
    public ClusterServerList(IGrainFactory grains, ConnectionLimits limits, TimeProvider time, ILogger<ClusterServerList> logger, bool ownAddressesOnly, TimeSpan reportLifetime)
    {
        _grains = grains;
        _limits = limits;
        _time = time;
        _logger = logger;
        _ownAddressesOnly = ownAddressesOnly;
        _reportLifetime = reportLifetime;
    }

    /// <summary>Sets this silo's name and its game servers, once they listen.</summary>
    public void Publish(string silo, IReadOnlyList<ServerListEntry> servers)
    {
        _published = new Published(silo, servers, ServerList.Document(servers).WriteBytes());
    }

    /// <summary>This silo's report as it stands, or none before it listens.</summary>
    public SiloReport? Report()
    {
        return _published is { } p
            ? new SiloReport(p.Silo, [.. p.Servers.Select(s => new SiloGameServer(s.Id, s.Host, s.Port, s.Scheme))], _limits.Players)
            : null;
    }

    /// <summary>The document as JSON bytes.</summary>
    public async Task<byte[]> DocumentAsync()
    {
        var published = _published ?? throw new InvalidOperationException("The server list is asked for before the server listens.");
        if (_ownAddressesOnly)
        {
            return published.OwnDocument;
        }

        Task<byte[]> refresh;
        lock (_lock)
        {
            if (_cached is { } cached && _time.GetElapsedTime(cached.At) < Freshness)
            {
                return cached.Document;
            }

            refresh = _refresh ??= RefreshAsync(published);
        }

        return await refresh;
    }

    private async Task<byte[]> RefreshAsync(Published published)
    {
        await Task.Yield();
        byte[] document;
        try
        {
            var live = await _grains.GetGrain<ISiloDirectoryGrain>(0).Live(_reportLifetime);
            document = ServerList.Document(published.Servers, published.Silo, _limits.Players, live).WriteBytes();
        }
        catch (Exception e) when (e is TimeoutException or OrleansException or OperationCanceledException)
        {
            // Without the directory the players still get a list: this silo's own.
            _logger.LogDebug(e, "The silo directory did not answer; the server list gives this silo's addresses");
            document = published.OwnDocument;
        }

        lock (_lock)
        {
            _cached = (document, _time.GetTimestamp());
            _refresh = null;
        }

        return document;
    }

    private sealed record Published(string Silo, IReadOnlyList<ServerListEntry> Servers, byte[] OwnDocument);
}
