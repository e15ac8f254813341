namespace Ninefold.Game.Scripts.Battle;

/// <summary>What the local player's click is doing in a battle.</summary>
public enum TileObjState
{
    /// <summary>Nothing is chosen.</summary>
    None = 0,

    /// <summary>A hero's walk reach is shown.</summary>
    Moving = 1,

    /// <summary>A spell's range is shown.</summary>
    Attacking = 2,

    /// <summary>A move is being shown; clicks are ignored.</summary>
    Pending = 3,
}
