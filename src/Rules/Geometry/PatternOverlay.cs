namespace Ninefold.Rules.Geometry;

/// <summary>Lays a spell pattern over a grid around a centre cell.</summary>
public static class PatternOverlay
{
    /// <summary>
    /// The grid cells under the pattern's member cells, column by column of the pattern and each column from its row 0
    /// upward; cells off the grid are left out. An odd side is centred on <paramref name="centerX"/>,
    /// <paramref name="centerY"/>; for an even side the cell just below the middle lands there, so the pattern's own
    /// centre lies one cell up and to the right. Occupancy and teams play no part.
    /// </summary>
    public static List<GridPoint> Cells(GridSize grid, float centerX, float centerY, ISpellPattern pattern)
    {
        var cells = new List<GridPoint>();
        var width = pattern.PatternWidth;
        var height = pattern.PatternHeight;
        var halfWidth = width / 2;
        var halfHeight = height / 2;
        for (var col = 0; col < width; col++)
        {
            for (var row = 0; row < height; row++)
            {
                if (pattern.GetData(col, row) <= 0)
                {
                    continue;
                }

                var cell = GridPoint.FromPosition(
                    centerX + (halfWidth - width) + col + 1,
                    centerY + (halfHeight - height) + row + 1);
                if (grid.IsInMap(cell))
                {
                    cells.Add(cell);
                }
            }
        }

        return cells;
    }
}
