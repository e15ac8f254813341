namespace Ninefold.Server.Storage;

/// <summary>
/// The battle an account is in as the store keeps it while the battle runs: its id, and once the account has taken
/// part, the levels of the heroes it faced (<paramref name="OpponentLevels"/>, none before) and its own fighting heroes.
/// </summary>
public sealed record OpenBattle(Guid Battle, int? OpponentLevels, IReadOnlyList<int> Heroes)
{
    /// <summary>Whether the account has taken part (a walk or a cast), which a draw's reward needs.</summary>
    public bool Fought => OpponentLevels != null;
}
