namespace Ninefold.Rules.Geometry;

/// <summary>
/// What a reach search found: the reached cells in the order found (a cell reached from several cells before it was
/// taken is listed once for each), and for each reached cell its distance and the cell it was last reached from.
/// </summary>
public sealed class ReachResult
{
    private readonly Dictionary<GridPoint, GridPoint> _parents;
    private readonly Dictionary<GridPoint, int> _distances;

    internal ReachResult(GridPoint start, List<GridPoint> cells, Dictionary<GridPoint, GridPoint> parents, Dictionary<GridPoint, int> distances)
    {
        Start = start;
        Cells = cells;
        _parents = parents;
        _distances = distances;
    }

    /// <summary>The cell the search started from; not in <see cref="Cells"/>.</summary>
    public GridPoint Start { get; }

    /// <summary>The reached cells in breadth-first order, duplicates kept.</summary>
    public IReadOnlyList<GridPoint> Cells { get; }

    /// <summary>Whether <paramref name="cell"/> was reached.</summary>
    public bool Contains(GridPoint cell) => _parents.ContainsKey(cell);

    /// <summary>The cell that <paramref name="cell"/> was last reached from; none for the start and for cells not reached.</summary>
    public GridPoint? ParentOf(GridPoint cell) => _parents.TryGetValue(cell, out var parent) ? parent : null;

    /// <summary>Steps from the start to <paramref name="cell"/> (0 for the start); none for a cell not reached.</summary>
    public int? DistanceOf(GridPoint cell) => _distances.TryGetValue(cell, out var distance) ? distance : null;

    /// <summary>The walk from the start's first step to <paramref name="target"/>, following the parent links; empty for a cell not reached.</summary>
    public List<GridPoint> PathTo(GridPoint target)
    {
        var path = new List<GridPoint>();
        for (GridPoint? cell = target; cell is { } step && step != Start && Contains(step); cell = ParentOf(step))
        {
            path.Add(step);
        }

        path.Reverse();
        return path;
    }
}
