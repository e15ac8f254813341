using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>A fight on <paramref name="MapId"/> has been arranged for the player; its battle screen opens.</summary>
[GenerateSerializer]
[Alias("Ninefold.FightOpened")]
public sealed record FightOpened(int MapId) : BattleUpdate;
