namespace Ninefold.Server.Battles;

/// <summary>Where a battle stands.</summary>
public enum BattlePhase
{
    /// <summary>Waiting for every player's battle screen.</summary>
    Loading = 0,

    /// <summary>The sides place their heroes.</summary>
    Preparation = 1,

    /// <summary>The sides take turns.</summary>
    Turns = 2,

    /// <summary>One side has won.</summary>
    Ended = 3,
}
