using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The directory of the cluster's silos, in memory: when the silo that holds it goes away, the next report activates it
/// elsewhere and every silo's following report fills it again.
/// </summary>
internal sealed class SiloDirectoryGrain(TimeProvider time) : Grain, ISiloDirectoryGrain
{
    private readonly Dictionary<string, (SiloReport Report, DateTimeOffset At)> _reports = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public Task Report(SiloReport report)
    {
        ArgumentNullException.ThrowIfNull(report);

        // Stamped by this clock, not the reporter's: the silos' clocks may disagree.
        _reports[report.Silo] = (report, time.GetUtcNow());
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task<SiloReport[]> Live(TimeSpan maximumAge)
    {
        var since = time.GetUtcNow() - maximumAge;
        foreach (var stale in _reports.Where(r => r.Value.At < since).Select(r => r.Key).ToList())
        {
            _reports.Remove(stale);
        }

        return Task.FromResult(_reports.Values.Select(r => r.Report).ToArray());
    }
}
