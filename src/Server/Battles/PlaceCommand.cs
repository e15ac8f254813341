using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>"GSP": put the owned hero <paramref name="HeroId"/> of <paramref name="OwnerId"/> on a cell.</summary>
[GenerateSerializer]
[Alias("Ninefold.PlaceCommand")]
public sealed record PlaceCommand(int OwnerId, int HeroId, int X, int Y) : BattleCommand;
