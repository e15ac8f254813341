namespace Ninefold.Rules.Geometry;

/// <summary>
/// What a reach search found: the reached cells in the order found (a cell reached from several cells before it was
/// taken is listed once for each), and for each reached cell its distance and the cell it was last reached from. It
/// belongs to the <see cref="ReachSearch"/> that made it and shows that searcher's latest search.
/// </summary>
public sealed class ReachResult
{
    private readonly GridSize _grid;
    private readonly GridPoint[] _parents;
    private readonly int[] _distances;

    internal ReachResult(GridSize grid, List<GridPoint> cells, GridPoint[] parents, int[] distances)
    {
        _grid = grid;
        Cells = cells;
        _parents = parents;
        _distances = distances;
    }

    /// <summary>The cell the search started from; not in <see cref="Cells"/>.</summary>
    public GridPoint Start { get; internal set; }

    /// <summary>The reached cells in breadth-first order, duplicates kept.</summary>
    public IReadOnlyList<GridPoint> Cells { get; }

    /// <summary>Whether <paramref name="cell"/> was reached.</summary>
    public bool Contains(GridPoint cell) => DistanceAt(cell) > 0;

    /// <summary>The cell that <paramref name="cell"/> was last reached from; none for the start and for cells not reached.</summary>
    public GridPoint? ParentOf(GridPoint cell) => DistanceAt(cell) > 0 ? _parents[Index(cell)] : null;

    /// <summary>Steps from the start to <paramref name="cell"/> (0 for the start); none for a cell not reached.</summary>
    public int? DistanceOf(GridPoint cell) => DistanceAt(cell) is var distance and >= 0 ? distance : null;

    /// <summary>The walk from the start's first step to <paramref name="target"/>, following the parent links; empty for a cell not reached.</summary>
    public List<GridPoint> PathTo(GridPoint target)
    {
        var path = new List<GridPoint>();
        for (var step = target; Contains(step); step = _parents[Index(step)])
        {
            path.Add(step);
        }

        path.Reverse();
        return path;
    }

    // Only the start has distance 0 and only reached cells have one at all; a cell off the grid was never reached.
    private int DistanceAt(GridPoint cell) => _grid.IsInMap(cell) ? _distances[Index(cell)] : -1;

    private int Index(GridPoint cell) => (cell.X * _grid.Height) + cell.Y;
}
