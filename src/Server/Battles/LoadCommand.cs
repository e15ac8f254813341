using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>"GCL": the player's battle screen has loaded.</summary>
[GenerateSerializer]
[Alias("Ninefold.LoadCommand")]
public sealed record LoadCommand : BattleCommand;
