using System.Globalization;

namespace Ninefold.ServerLoad;

/// <summary>What one run measured.</summary>
internal sealed record LoadResult(
    string Name,
    double RoundTripsPerSecond,
    double P50,
    double P90,
    double P99,
    double Max,
    long HeapBytesPerConnection,
    long ResidentBytesPerConnection,
    double SignInSeconds)
{
    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-12} {RoundTripsPerSecond,14:N0} {P50,8:0.00} {P90,8:0.00} {P99,8:0.00} {Max,8:0.00} {Kib(HeapBytesPerConnection),10} {Kib(ResidentBytesPerConnection),10} {SignInSeconds,10:0.00}");

    private static string Kib(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KiB");
}
