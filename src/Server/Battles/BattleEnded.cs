using Ninefold.Server.Players;
using Ninefold.Server.Storage;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// The battle is over: whether the player won, what each side earned (already committed), and the player's changed
/// profile to show without leaving the end-of-game panel.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.BattleEnded")]
public sealed record BattleEnded(bool Won, BattleReward Own, BattleReward Opponent, ProfileChanged? Profile) : BattleUpdate;
