using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>
/// The request was not done, for <paramref name="Reason"/> (a sentence for the player); <paramref name="Restored"/>
/// holds the stored parts of the profile when the player's screen already shows the refused change.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.Refused")]
public sealed record Refused(string Reason, ProfileChanged? Restored = null) : AccountOutcome;
