using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>The cluster's list of its silos and their load (one grain, key 0), from which every silo's server list sends players to the least loaded.</summary>
[Alias("Ninefold.ISiloLoadGrain")]
public interface ISiloLoadGrain : IGrainWithIntegerKey
{
    /// <summary>Takes <paramref name="load"/> as the reporting silo's latest and answers every silo's report still good at <paramref name="now"/>.</summary>
    [Alias("Report")]
    Task<IReadOnlyList<SiloLoad>> Report(SiloLoad load, DateTimeOffset now);
}
