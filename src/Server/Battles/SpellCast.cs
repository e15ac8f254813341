using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>A hero cast a spell at cell (<paramref name="X"/>, <paramref name="Y"/>).</summary>
[GenerateSerializer]
[Alias("Ninefold.SpellCast")]
public sealed record SpellCast(int HeroId, int SpellId, int X, int Y) : BattleUpdate;
