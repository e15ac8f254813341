using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// A hero on cell (<paramref name="X"/>, <paramref name="Y"/>) with its current stats and its full health
/// (<paramref name="MaxHealth"/>; 0 when it is its current health): one of the player's own (<paramref name="Own"/>) or
/// of the opponent, with what the player's screen needs to draw it.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.HeroShown")]
public sealed record HeroShown(int HeroId, int OwnerId, int TemplateId, int Level, IReadOnlyList<int> Spells, BattleStats Stats, int X, int Y, bool Own, int MaxHealth = 0) : BattleUpdate;
