using Orleans;

namespace Ninefold.Server.Identity;

/// <summary>One shard of the cluster's memory of accepted token ids; the key is the shard number.</summary>
[Alias("Ninefold.IReplayCacheGrain")]
public interface IReplayCacheGrain : IGrainWithIntegerKey
{
    /// <summary>Remembers <paramref name="tokenId"/> until <paramref name="expires"/> and returns true, or returns false when it is remembered already.</summary>
    [Alias("TryRemember")]
    Task<bool> TryRemember(string tokenId, DateTimeOffset expires);
}
