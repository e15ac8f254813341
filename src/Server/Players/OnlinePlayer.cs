using Orleans;

namespace Ninefold.Server.Players;

/// <summary>A signed-in account: its key, its character's name (none before it has one), the game server it is on, and whether it is in a battle.</summary>
[GenerateSerializer]
[Alias("Ninefold.OnlinePlayer")]
public sealed record OnlinePlayer(string AccountKey, string? Nickname, int ServerId, bool InBattle);
