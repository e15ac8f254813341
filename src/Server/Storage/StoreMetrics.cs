using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Ninefold.Server.Storage;

/// <summary>
/// The database's instruments in the game's meter, in the OpenTelemetry database conventions: how long a write takes
/// (<c>db.client.operation.duration</c>) and how many writes wait for the database
/// (<c>db.client.operation.pending</c>). The store reports into them; nothing else does.
/// </summary>
public static class StoreMetrics
{
    /// <summary>The meter's name, which the server's metrics export.</summary>
    public const string MeterName = "Ninefold.Server.Storage";

    private static readonly Meter Meter = new(MeterName, typeof(StoreMetrics).Assembly.GetName().Version?.ToString());

    private static readonly KeyValuePair<string, object?> System = new("db.system.name", "sqlite");

    private static readonly Histogram<double> WriteDuration = Meter.CreateHistogram(
        "db.client.operation.duration", "s", "How long a write to the game's database takes, from its queueing to its commit.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1] });

    // Observed as it stands at each collection, so that a collector started while writes wait reads the true figure.
    private static long _pending;

    static StoreMetrics() => Meter.CreateObservableUpDownCounter(
        "db.client.operation.pending", () => new Measurement<long>(Interlocked.Read(ref _pending), System), "{operation}", "Writes queued for the game's database and not yet committed.");

    /// <summary>Counts a write queued for the database.</summary>
    public static void WriteQueued() => Interlocked.Increment(ref _pending);

    /// <summary>Records a write committed (or failed) after it was queued at <paramref name="queued"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public static void WriteDone(long queued)
    {
        Interlocked.Decrement(ref _pending);
        WriteDuration.Record(Stopwatch.GetElapsedTime(queued).TotalSeconds, System);
    }
}
