namespace Ninefold.Server.Storage;

/// <summary>A queued write whose result reaches its caller only once it is committed.</summary>
internal sealed class QueuedWrite<T> : QueuedWrite
{
    private readonly Func<StoreWriter, T> _write;
    private readonly CancellationToken _cancellationToken;

    private readonly TaskCompletionSource<T> _done = new(CallerPostsItsContinuation()
        ? TaskCreationOptions.None
        : TaskCreationOptions.RunContinuationsAsynchronously);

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

    // The caller's continuation must not run on the writer's thread, which would stall every later write behind it.
    // A caller that awaits under a scheduler or context of its own (a grain's) has its continuation posted there
    // whatever completes the task, so its write completes straight from the writer: one hop to the caller rather
    // than one to the thread pool and from there another to the caller's scheduler.
    private static bool CallerPostsItsContinuation() =>
        TaskScheduler.Current != TaskScheduler.Default || SynchronizationContext.Current != null;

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
