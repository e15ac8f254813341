using System.Diagnostics;

namespace Ninefold.Server.Tests.Support;

/// <summary>
/// The system's wall time with an elapsed-time clock that stands still until a test moves it: the server's rate,
/// log-throttle and heartbeat limits then wait for the test however slowly the machine runs, while token checks
/// still see the real date.
/// </summary>
public sealed class HeldClock : TimeProvider
{
    private long _timestamp = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public override long GetTimestamp() => Interlocked.Read(ref _timestamp);

    /// <summary>Moves the elapsed-time clock on by <paramref name="by"/>.</summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _timestamp, (long)(by.TotalSeconds * TimestampFrequency));
}
