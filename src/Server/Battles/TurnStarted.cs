using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// The next turn has begun with <paramref name="Seconds"/> on its clock; the first one ends the preparation. It
/// carries the battle's <paramref name="Turn"/> number, the same for both players, and the
/// <paramref name="TurnsLeft"/> after it before the turn limit decides the battle.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.TurnStarted")]
public sealed record TurnStarted(int Seconds, int? Turn = null, int? TurnsLeft = null) : BattleUpdate;
