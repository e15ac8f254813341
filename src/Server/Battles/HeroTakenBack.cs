using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>A placed hero was taken back off the field in the preparation.</summary>
[GenerateSerializer]
[Alias("Ninefold.HeroTakenBack")]
public sealed record HeroTakenBack(int HeroId) : BattleUpdate;
