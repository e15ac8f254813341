using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>Something the player is told in a message box: why its request in the battle was refused.</summary>
[GenerateSerializer]
[Alias("Ninefold.BattleNotice")]
public sealed record BattleNotice(string Text) : BattleUpdate;
