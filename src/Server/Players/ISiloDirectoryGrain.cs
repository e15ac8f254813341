using Orleans;

namespace Ninefold.Server.Players;

/// <summary>
/// The cluster's one list of its silos (key 0): each silo reports itself at an interval, and the server list of any
/// silo sends players to the one with the fewest. A silo that stops reporting drops out of the list.
/// </summary>
[Alias("Ninefold.ISiloDirectoryGrain")]
public interface ISiloDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>Takes a silo's report, replacing its last one.</summary>
    [Alias("Report")]
    Task Report(SiloReport report);

    /// <summary>The reports received within <paramref name="maximumAge"/>, by the directory's own clock.</summary>
    [Alias("Live")]
    Task<SiloReport[]> Live(TimeSpan maximumAge);
}
