using Ninefold.Platform.Scene;

namespace Ninefold.Benchmarks;

/// <summary>A component whose per-frame step only counts frames.</summary>
public sealed class CountingComponent : Component
{
    /// <summary>The number of per-frame steps taken.</summary>
    public long Frames { get; private set; }

    /// <inheritdoc />
    protected internal override void Update() => Frames++;
}
