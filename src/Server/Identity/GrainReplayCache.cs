using Ninefold.Identity;

using Orleans;

namespace Ninefold.Server.Identity;

/// <summary>
/// The validator's replay cache, kept by the cluster: each id goes to the shard grain its stable hash picks. The
/// validator asks synchronously; the grain call runs on the thread pool, so waiting for it cannot deadlock.
/// </summary>
internal sealed class GrainReplayCache : IReplayCache
{
    /// <summary>How many shard grains share the ids.</summary>
    public const int ShardCount = 16;

    private readonly IGrainFactory _grains;

    /// <summary>A cache over the grains of <paramref name="grains"/>.</summary>
    public GrainReplayCache(IGrainFactory grains) => _grains = grains;

    /// <inheritdoc />
    public bool TryRemember(string jti, DateTimeOffset expires)
    {
        ArgumentNullException.ThrowIfNull(jti);
        return _grains.GetGrain<IReplayCacheGrain>(ShardOf(jti)).TryRemember(jti, expires).GetAwaiter().GetResult();
    }

    /// <summary>The shard of <paramref name="jti"/>: FNV-1a over its characters, the same on every silo.</summary>
    public static int ShardOf(string jti)
    {
        var hash = 2166136261u;
        foreach (var c in jti)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)(hash % ShardCount);
    }
}
