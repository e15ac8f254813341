using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>The next turn has begun with <paramref name="Seconds"/> on its clock; the first one ends the preparation.</summary>
[GenerateSerializer]
[Alias("Ninefold.TurnStarted")]
public sealed record TurnStarted(int Seconds) : BattleUpdate;
