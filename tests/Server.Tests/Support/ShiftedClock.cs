namespace Ninefold.Server.Tests.Support;

/// <summary>The system clock moved by a fixed amount, to make tokens that are already expired or not yet issued.</summary>
public sealed class ShiftedClock(TimeSpan shift) : TimeProvider
{
    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => TimeProvider.System.GetUtcNow() + shift;
}
