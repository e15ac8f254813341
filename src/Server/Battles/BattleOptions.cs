namespace Ninefold.Server.Battles;

/// <summary>
/// The times and limits a battle runs by. The host fills them in from its settings, where each default sits beside
/// the reason for its value.
/// </summary>
public sealed record BattleOptions
{
    /// <summary>How long the preparation phase lasts.</summary>
    public required TimeSpan PreparationTime { get; init; }

    /// <summary>How long one turn lasts before the timer ends it.</summary>
    public required TimeSpan TurnTime { get; init; }

    /// <summary>How long a battle waits for every player's battle screen before it starts the preparation anyway.</summary>
    public required TimeSpan BattleLoadTimeout { get; init; }

    /// <summary>How long the computer waits at the start of its turn before it acts.</summary>
    public required TimeSpan ComputerThinkTime { get; init; }

    /// <summary>How long the computer waits after each of its steps before the next one or the end of its turn; 0 for none.</summary>
    public required TimeSpan ComputerActionPause { get; init; }

    /// <summary>The number of a battle's last turn: when it ends, the side with the larger share of its health left wins.</summary>
    public required int TurnLimit { get; init; }

    /// <summary>The most heroes one side places.</summary>
    public required int MaximumHeroesPerSide { get; init; }

    /// <summary>How many turns in a row a disconnected player may miss before it forfeits.</summary>
    public required int MissedTurnsToForfeit { get; init; }

    /// <summary>How long a player queued in the arena waits for another before it meets the computer.</summary>
    public required TimeSpan ArenaWaitTime { get; init; }

    /// <summary>How often an account in a battle checks that the battle still exists (its silo may have been lost).</summary>
    public required TimeSpan LostBattleCheck { get; init; }
}
