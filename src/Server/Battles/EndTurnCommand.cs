using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>"GET": the player ends its turn.</summary>
[GenerateSerializer]
[Alias("Ninefold.EndTurnCommand")]
public sealed record EndTurnCommand : BattleCommand;
