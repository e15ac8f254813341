using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>A battle hero's stat block as the client shows it: health, attack, shield and walk reach in steps.</summary>
[GenerateSerializer]
[Alias("Ninefold.BattleStats")]
public sealed record BattleStats(int Health, int Attack, int Shield, int Movement);
