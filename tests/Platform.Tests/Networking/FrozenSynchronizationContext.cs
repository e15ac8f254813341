namespace Ninefold.Platform.Tests.Networking;

/// <summary>A frame thread's context that never runs what is posted to it, as when that thread is blocked.</summary>
public sealed class FrozenSynchronizationContext : SynchronizationContext
{
    private int _posted;

    /// <summary>How many callbacks were posted (and never run).</summary>
    public int Posted => Volatile.Read(ref _posted);

    /// <inheritdoc/>
    public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref _posted);

    /// <inheritdoc/>
    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("The frame thread is blocked.");

    /// <summary>Runs <paramref name="action"/> with this context current, then puts the previous one back.</summary>
    public void Within(Action action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            action();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
