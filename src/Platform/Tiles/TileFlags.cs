namespace Ninefold.Platform.Tiles;

/// <summary>Switches kept per cell of a tile layer.</summary>
[Flags]
public enum TileFlags
{
    /// <summary>Nothing is locked.</summary>
    None = 0,

    /// <summary>The cell keeps its tile's colour: a tint set while this is on has no effect.</summary>
    LockColor = 1,
}
