using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>A hero's health changed by <paramref name="Value"/>.</summary>
[GenerateSerializer]
[Alias("Ninefold.HealthChanged")]
public sealed record HealthChanged(int HeroId, int Value) : BattleUpdate;
