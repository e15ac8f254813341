using Orleans;

namespace Ninefold.Server.Players;

/// <summary>A player's request in its battle, in its own coordinates, as the connection read it.</summary>
[GenerateSerializer]
[Alias("Ninefold.BattleCommand")]
public abstract record BattleCommand;
