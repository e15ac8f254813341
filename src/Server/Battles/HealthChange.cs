using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>One hero's health changed by <paramref name="Value"/>: negative for damage, positive for healing.</summary>
[GenerateSerializer]
[Alias("Ninefold.HealthChange")]
public sealed record HealthChange(int HeroId, int Value);
