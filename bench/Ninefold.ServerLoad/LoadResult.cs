using System.Globalization;

namespace Ninefold.ServerLoad;

/// <summary>
/// What the measured passes of one workload against one server came to: the median of the passes' round trips per
/// second, the latency percentiles of all their round trips together, and the server process's processor use.
/// </summary>
internal sealed record LoadResult(
    string Workload,
    string Name,
    double RoundTripsPerSecond,
    double P50,
    double P90,
    double P99,
    double Max,
    double Cores)
{
    /// <summary>The header line of <see cref="ToString"/>'s columns.</summary>
    public static string Header => $"{"requests",-10} {"server",-12} {"round trips/s",14} {"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"max ms",8} {"cores",6}";

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Workload,-10} {Name,-12} {RoundTripsPerSecond,14:N0} {P50,8:0.00} {P90,8:0.00} {P99,8:0.00} {Max,8:0.00} {Cores,6:0.00}");
}
