using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// A hero on cell (<paramref name="X"/>, <paramref name="Y"/>) with its current stats: one of the player's own
/// (<paramref name="Own"/>) or of the opponent, with what the player's screen needs to draw it, and the full health its
/// health counts against (<paramref name="FullHealth"/>; none when it is the health in the stats).
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.HeroShown")]
public sealed record HeroShown(int HeroId, int OwnerId, int TemplateId, int Level, IReadOnlyList<int> Spells, BattleStats Stats, int X, int Y, bool Own, int? FullHealth = null) : BattleUpdate;
