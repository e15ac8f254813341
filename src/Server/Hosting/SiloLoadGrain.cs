using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The silos' reports, in memory only: a silo reports again well before its report expires, so a new activation (after
/// the silo that held this one is gone) has every living silo again within one report interval, and a silo that
/// stops reporting drops out when its last report expires.
/// </summary>
internal sealed class SiloLoadGrain : Grain, ISiloLoadGrain
{
    private readonly Dictionary<string, SiloLoad> _loads = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public Task<IReadOnlyList<SiloLoad>> Report(SiloLoad load, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(load);
        _loads[load.Silo] = load;
        foreach (var stale in _loads.Values.Where(l => l.Expires <= now).ToList())
        {
            _loads.Remove(stale.Silo);
        }

        return Task.FromResult<IReadOnlyList<SiloLoad>>([.. _loads.Values]);
    }
}
