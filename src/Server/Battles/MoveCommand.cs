using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>"GAM": walk a hero to a cell.</summary>
[GenerateSerializer]
[Alias("Ninefold.MoveCommand")]
public sealed record MoveCommand(int HeroId, int X, int Y) : BattleCommand;
