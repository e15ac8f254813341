namespace Ninefold.Platform.Scene;

/// <summary>
/// The frame thread's synchronisation context: work posted from any thread (the continuation of an awaited task
/// started on the frame thread) runs on the frame thread in the continuation phase of the next frame, in order of posting.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly Lock _gate = new();
    private List<(SendOrPostCallback Callback, object? State)> _pending = [];
    private List<(SendOrPostCallback Callback, object? State)> _running = [];
    private int _frameThreadId = -1;

    /// <summary>Whether the calling thread is the frame thread.</summary>
    public bool IsFrameThread => Environment.CurrentManagedThreadId == _frameThreadId;

    /// <summary>The number of callbacks waiting for the next continuation phase.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate)
        {
            _pending.Add((d, state));
        }
    }

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsFrameThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure != null)
        {
            throw new AggregateException(failure);
        }
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes the calling thread the frame thread.</summary>
    internal void BindToCurrentThread() => _frameThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next call.</summary>
    internal void RunPending(Action<Exception> onError)
    {
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            (_pending, _running) = (_running, _pending);
        }

        var next = 0;
        try
        {
            while (next < _running.Count)
            {
                var (callback, state) = _running[next++];
                try
                {
                    callback(state);
                }
                catch (Exception e)
                {
                    onError(e);
                }
            }
        }
        finally
        {
            if (next < _running.Count)
            {
                // A failure escaped the phase: what has not run yet goes first in the next one, and nothing runs twice.
                lock (_gate)
                {
                    _pending.InsertRange(0, _running.GetRange(next, _running.Count - next));
                }
            }

            _running.Clear();
        }
    }
}
