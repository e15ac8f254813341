using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>The request does not apply (it is logged) and gets no answer.</summary>
[GenerateSerializer]
[Alias("Ninefold.Ignored")]
public sealed record Ignored : AccountOutcome
{
    /// <summary>The one value.</summary>
    public static Ignored Instance { get; } = new();
}
