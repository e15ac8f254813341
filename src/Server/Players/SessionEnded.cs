using Orleans;

namespace Ninefold.Server.Players;

/// <summary>The connection's session is over, for <paramref name="Reason"/> (a sentence for the player); the connection closes.</summary>
// Immutable, so that the reference to every connection needs no copier of its own for it.
[GenerateSerializer]
[Immutable]
[Alias("Ninefold.SessionEnded")]
public sealed record SessionEnded(string Reason) : AccountOutcome;
