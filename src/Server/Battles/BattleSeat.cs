using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// One side's seat at a battle: a signed-in account (its key and id, the connection to push to, the heroes it owns)
/// or the computer (no account key, its own heroes). <paramref name="Weakened"/> halves a computer side's health,
/// for the tutorial.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.BattleSeat")]
public sealed record BattleSeat(string? AccountKey, int AccountId, IPlayerConnection? Connection, IReadOnlyList<FighterHero> Heroes, bool Weakened = false)
{
    /// <summary>Whether the computer plays this side.</summary>
    public bool IsComputer => AccountKey == null;
}
