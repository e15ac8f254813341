namespace Ninefold.ServerLoad;

/// <summary>
/// The play of a battle run: when it started (a stopwatch timestamp), how long it took, the server's processor use
/// over it, its samples, and how late the load tool's own timer fired (milliseconds, sorted).
/// </summary>
internal sealed record PlayPhase(long Start, TimeSpan Elapsed, double Cores, List<BattleSample> Samples, double[] Lags, double[] FirstSecondLags);
