namespace Ninefold.Server.Tests.Support;

/// <summary>A clock that stands still at <see cref="Now"/> until a test moves it.</summary>
public sealed class SettableClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>The time the clock reads.</summary>
    public DateTimeOffset Now { get; set; } = start;

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => Now;
}
