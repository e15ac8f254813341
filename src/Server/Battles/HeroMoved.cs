using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>A hero walked to cell (<paramref name="X"/>, <paramref name="Y"/>).</summary>
[GenerateSerializer]
[Alias("Ninefold.HeroMoved")]
public sealed record HeroMoved(int HeroId, int X, int Y) : BattleUpdate;
