namespace Ninefold.Rules;

/// <summary>A side of a battle; the local player is always BLUE and the opponent RED.</summary>
public enum TeamID
{
    /// <summary>The local player's side.</summary>
    BLUE = 0,

    /// <summary>The opponent's side.</summary>
    RED = 1,

    /// <summary>Neither side.</summary>
    NEUTRAL = 2,
}
