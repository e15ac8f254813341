using Orleans;

namespace Ninefold.Server.Players;

/// <summary>Something a player's screen must show of its battle, in that player's own coordinates (its side on the left).</summary>
[GenerateSerializer]
[Alias("Ninefold.BattleUpdate")]
public abstract record BattleUpdate;
