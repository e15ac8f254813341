using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>The request is answered with <paramref name="Text"/> for the player and changes nothing.</summary>
[GenerateSerializer]
[Alias("Ninefold.Notice")]
public sealed record Notice(string Text) : AccountOutcome;
