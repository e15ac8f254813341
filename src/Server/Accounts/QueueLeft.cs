using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>The account is out of the arena's queue (or was never in it): the answer to "CMM".</summary>
[GenerateSerializer]
[Alias("Ninefold.QueueLeft")]
public sealed record QueueLeft : AccountOutcome
{
    /// <summary>The one value.</summary>
    public static QueueLeft Instance { get; } = new();
}
