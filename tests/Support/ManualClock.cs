namespace Ninefold.Testing;

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>A clock at a fixed moment years after any real run, so that a check on the system clock shows.</summary>
    public ManualClock()
        : this(new DateTimeOffset(2031, 6, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    /// <summary>A clock at <paramref name="now"/>.</summary>
    public ManualClock(DateTimeOffset now) => Now = now;

    /// <summary>The moment the clock shows.</summary>
    public DateTimeOffset Now { get; set; }

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => Now;

    /// <summary>Moves the clock on.</summary>
    public void Advance(TimeSpan by) => Now += by;
}
