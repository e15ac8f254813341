using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>
/// A battle starts (or runs on after a new sign-in) on <paramref name="MapId"/>: the client is sent
/// <paramref name="Profile"/> first when there is one, then the order to open the battle screen, the tutorial's when
/// <paramref name="Tutorial"/>.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.FightStarted")]
public sealed record FightStarted(int MapId, bool Tutorial, ProfileChanged? Profile) : AccountOutcome;
