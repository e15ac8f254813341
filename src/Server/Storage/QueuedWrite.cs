namespace Ninefold.Server.Storage;

/// <summary>
/// One write waiting for the store's writer. The writer runs it inside the batch's transaction, then acknowledges it
/// once the batch is committed, or fails it alone when its own statements failed.
/// </summary>
internal abstract class QueuedWrite
{
    /// <summary>Whether the caller has given up on the write before it ran.</summary>
    public abstract bool IsCancelled { get; }

    /// <summary>Runs the write's statements on the writer's connection, keeping its result until the commit.</summary>
    public abstract void Run(StoreWriter writer);

    /// <summary>Completes the write with the result it made; called only after its batch is committed.</summary>
    public abstract void Acknowledge();

    /// <summary>Completes the write with <paramref name="error"/>; none of its changes are kept.</summary>
    public abstract void Fail(Exception error);

    /// <summary>Completes the write as cancelled; it never ran.</summary>
    public abstract void Cancel();
}
