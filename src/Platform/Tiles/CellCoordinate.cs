namespace Ninefold.Platform.Tiles;

/// <summary>A cell of a tile layer: x the column from the left, y the row from the bottom.</summary>
public readonly record struct CellCoordinate(int x, int y);
