using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>Every player has loaded; the preparation begins.</summary>
[GenerateSerializer]
[Alias("Ninefold.EveryoneLoaded")]
public sealed record EveryoneLoaded : BattleUpdate;
