namespace Ninefold.Server.Storage;

/// <summary>Upkeep that follows the writer's commits on a thread of its own, so that no write waits for it.</summary>
internal interface ICommitFollower : IDisposable
{
    /// <summary>Tells the follower that the writer has committed one more transaction.</summary>
    void Committed();
}
