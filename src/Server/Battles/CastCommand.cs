using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>"GAS": cast a hero's spell at a cell.</summary>
[GenerateSerializer]
[Alias("Ninefold.CastCommand")]
public sealed record CastCommand(int HeroId, int SpellId, int X, int Y) : BattleCommand;
