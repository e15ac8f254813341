using Ninefold.Identity;

using Orleans;

namespace Ninefold.Server.Identity;

/// <summary>
/// A shard of the replay memory: one activation in the whole cluster, so every silo sees the same ids. Ids are
/// forgotten once their token has expired. An idle shard may be collected: it is kept at least as long as any token
/// it remembers lives, so by then it has nothing left worth keeping.
/// </summary>
[CollectionAgeLimit(Minutes = 20)]
internal sealed class ReplayCacheGrain : Grain, IReplayCacheGrain
{
    private readonly MemoryReplayCache _cache;

    /// <summary>A shard whose notion of now comes from <paramref name="time"/>.</summary>
    public ReplayCacheGrain(TimeProvider time) => _cache = new MemoryReplayCache(time);

    /// <inheritdoc />
    public Task<bool> TryRemember(string tokenId, DateTimeOffset expires) => Task.FromResult(_cache.TryRemember(tokenId, expires));
}
