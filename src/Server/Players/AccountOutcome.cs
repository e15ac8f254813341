using Orleans;

namespace Ninefold.Server.Players;

/// <summary>What an account grain made of one request, in the game's own terms; the connection turns it into messages.</summary>
[GenerateSerializer]
[Alias("Ninefold.AccountOutcome")]
public abstract record AccountOutcome;
