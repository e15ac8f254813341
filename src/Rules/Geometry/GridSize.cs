namespace Ninefold.Rules.Geometry;

/// <summary>
/// The size of a rectangular grid of cells, with the rules that client and server both apply to it: which cells are
/// in it and which cells neighbour each other, in a fixed order that decides the path a move takes.
/// </summary>
public readonly record struct GridSize(int Width, int Height)
{
    /// <summary>Columns of the battle field.</summary>
    public const int FieldWidth = 9;

    /// <summary>Rows of the battle field.</summary>
    public const int FieldHeight = 5;

    /// <summary>Columns of a formation; also the columns of the battle field each side places its heroes in.</summary>
    public const int FormationWidth = 2;

    /// <summary>Rows of a formation.</summary>
    public const int FormationHeight = 5;

    /// <summary>The most heroes a formation takes.</summary>
    public const int FormationMaxHeroes = 2;

    /// <summary>The battle field, 9 × 5.</summary>
    public static GridSize Field => new(FieldWidth, FieldHeight);

    /// <summary>The formation area, 2 × 5.</summary>
    public static GridSize Formation => new(FormationWidth, FormationHeight);

    /// <summary>Whether (<paramref name="x"/>, <paramref name="y"/>) is a cell of the grid.</summary>
    public bool IsInMap(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height;

    /// <summary>Whether <paramref name="cell"/> is a cell of the grid.</summary>
    public bool IsInMap(GridPoint cell) => IsInMap(cell.X, cell.Y);

    /// <summary>The neighbours of a cell of the grid in the order left, right, down, up; only those inside the grid.</summary>
    public GridPoint[] Neighbours(GridPoint cell)
    {
        var neighbours = new List<GridPoint>(4);
        if (cell.X > 0)
        {
            neighbours.Add(cell with { X = cell.X - 1 });
        }

        if (cell.X < Width - 1)
        {
            neighbours.Add(cell with { X = cell.X + 1 });
        }

        if (cell.Y > 0)
        {
            neighbours.Add(cell with { Y = cell.Y - 1 });
        }

        if (cell.Y < Height - 1)
        {
            neighbours.Add(cell with { Y = cell.Y + 1 });
        }

        return [.. neighbours];
    }

    /// <summary>Every cell, column by column, each column from row 0 upward (the order grids are built in).</summary>
    public IEnumerable<GridPoint> Cells()
    {
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                yield return new GridPoint(x, y);
            }
        }
    }
}
