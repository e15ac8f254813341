using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// Every player has loaded; the preparation begins. While it runs, <paramref name="PrepTime"/> gives its whole
/// seconds left on the server's clock, and to a player back during it <paramref name="Ready"/> gives its own ready flag.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.EveryoneLoaded")]
public sealed record EveryoneLoaded(int? PrepTime = null, bool? Ready = null) : BattleUpdate;
