using Ninefold.Server.Players;
using Ninefold.Server.Storage;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// The battle is over: whether the player won, what each side earned (already committed), and the player's changed
/// profile to show without leaving the end-of-game panel. A <paramref name="Draw"/> (the turn limit found equal
/// shares of health) is won by neither player.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.BattleEnded")]
public sealed record BattleEnded(bool Won, BattleReward Own, BattleReward Opponent, ProfileChanged? Profile, bool Draw = false) : BattleUpdate;
