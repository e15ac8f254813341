namespace Ninefold.Identity;

/// <summary>Remembers the ids of the tokens already accepted, so that none signs in twice.</summary>
public interface IReplayCache
{
    /// <summary>
    /// Remembers <paramref name="jti"/> until <paramref name="expires"/> and returns true, or returns false when it
    /// is remembered already. Callable from any thread; a cache that waits for a store holds no thread meanwhile.
    /// </summary>
    ValueTask<bool> TryRememberAsync(string jti, DateTimeOffset expires, CancellationToken cancellationToken = default);
}
