namespace Ninefold.Server.Storage;

/// <summary>A queued write whose result reaches its caller only once it is committed.</summary>
internal sealed class QueuedWrite<T> : QueuedWrite
{
    private readonly Func<StoreWriter, T> _write;
    private readonly CancellationToken _cancellationToken;

    // The caller's continuation must not run on the writer's thread, which would stall every later write behind it.
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long _queued = System.Diagnostics.Stopwatch.GetTimestamp();
    private T? _result;

    /// <summary>A write of <paramref name="write"/> that is skipped if <paramref name="cancellationToken"/> is cancelled before it runs.</summary>
    public QueuedWrite(Func<StoreWriter, T> write, CancellationToken cancellationToken)
    {
        _write = write;
        _cancellationToken = cancellationToken;
    }

    /// <summary>Completes with the write's result after its commit.</summary>
    public Task<T> Task => _done.Task;

    /// <inheritdoc />
    public override bool IsCancelled => _cancellationToken.IsCancellationRequested;

    /// <inheritdoc />
    public override void Run(StoreWriter writer) => _result = _write(writer);

    /// <inheritdoc />
    public override void Acknowledge() => Done(_done.TrySetResult(_result!));

    /// <inheritdoc />
    public override void Fail(Exception error) => Done(_done.TrySetException(error));

    /// <inheritdoc />
    public override void Cancel() => Done(_done.TrySetCanceled(_cancellationToken));

    // A write is counted out of the queue once, however it ends.
    private void Done(bool completed)
    {
        if (completed)
        {
            StoreMetrics.WriteDone(_queued);
        }
    }
}
