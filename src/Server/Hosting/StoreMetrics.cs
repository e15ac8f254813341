using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The database's instruments in the game's meter, in the OpenTelemetry database conventions: how long a write takes
/// (<c>db.client.operation.duration</c>) and how many writes wait for the database
/// (<c>db.client.operation.pending</c>). The store reports into them; nothing else does.
/// </summary>
public static class StoreMetrics
{
    private static readonly Meter Meter = new(ServerMetrics.MeterName + ".Storage", typeof(StoreMetrics).Assembly.GetName().Version?.ToString());

    private static readonly KeyValuePair<string, object?> System = new("db.system.name", "sqlite");

    private static readonly Histogram<double> WriteDuration = Meter.CreateHistogram(
        "db.client.operation.duration", "s", "How long a write to the game's database takes, from its queueing to its commit.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1] });

    private static readonly UpDownCounter<long> Pending = Meter.CreateUpDownCounter<long>(
        "db.client.operation.pending", "{operation}", "Writes queued for the game's database and not yet committed.");

    /// <summary>Counts a write queued for the database.</summary>
    public static void WriteQueued() => Pending.Add(1, System);

    /// <summary>Records a write named <paramref name="operation"/> committed (or failed) after it was queued at <paramref name="queued"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public static void WriteDone(string operation, long queued)
    {
        Pending.Add(-1, System);
        WriteDuration.Record(Stopwatch.GetElapsedTime(queued).TotalSeconds, System, new KeyValuePair<string, object?>("db.operation.name", operation));
    }
}
