using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>
/// The request does not apply, for <paramref name="Why"/> (for the log), and gets no answer. The connection logs it
/// and counts it with the refused ones, so that a client repeating it cannot fill the log.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.Declined")]
public sealed record Declined(string Why) : AccountOutcome;
