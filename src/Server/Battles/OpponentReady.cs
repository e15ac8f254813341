using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>The opponent's ready flag in the preparation.</summary>
[GenerateSerializer]
[Alias("Ninefold.OpponentReady")]
public sealed record OpponentReady(bool Ready) : BattleUpdate;
