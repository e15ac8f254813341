using Ninefold.Identity;

namespace Ninefold.Server.Storage;

/// <summary>
/// The validator's memory of used token ids, kept in the game's database: a token used once is refused after a
/// restart and by every server that shares the database. An id is removed once its time has passed.
/// </summary>
public sealed class StoreReplayCache : IReplayCache
{
    private readonly GameStore _store;
    private readonly TimeProvider _time;

    /// <summary>A cache in the database of <paramref name="store"/> whose notion of now comes from <paramref name="timeProvider"/> (the system clock when none).</summary>
    public StoreReplayCache(GameStore store, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <inheritdoc />
    public ValueTask<bool> TryRememberAsync(string jti, DateTimeOffset expires, CancellationToken cancellationToken = default) =>
        new(_store.TryRememberTokenAsync(jti, expires, _time.GetUtcNow(), cancellationToken));
}
