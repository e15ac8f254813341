using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>"GSR": the player's ready flag.</summary>
[GenerateSerializer]
[Alias("Ninefold.ReadyCommand")]
public sealed record ReadyCommand(bool Ready) : BattleCommand;
