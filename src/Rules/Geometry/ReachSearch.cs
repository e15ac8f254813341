using System.Runtime.CompilerServices;

namespace Ninefold.Rules.Geometry;

/// <summary>
/// The cells a hero can walk to: a breadth-first search over a grid, limited in steps. An instance keeps its arrays
/// from search to search, so a search allocates nothing once its arrays have grown to its largest result; the result
/// it returns is its own and is valid until its next search. An instance is used by one thread at a time.
/// </summary>
public sealed class ReachSearch
{
    private readonly GridSize _grid;
    private readonly bool[] _visited;
    private readonly int[] _distances;
    private readonly GridPoint[] _parents;

    // The queue and the result's cells are one list: every queued cell but the start is listed, in queue order.
    private readonly List<GridPoint> _queue;
    private readonly ReachResult _result;

    /// <summary>Makes a searcher for a grid of that size.</summary>
    public ReachSearch(GridSize grid)
    {
        if (grid.Width <= 0 || grid.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(grid), grid, "A grid needs at least one cell.");
        }

        _grid = grid;
        var size = grid.Width * grid.Height;
        _visited = new bool[size];
        _distances = new int[size];
        _parents = new GridPoint[size];
        _queue = new List<GridPoint>(4 * size);
        _result = new ReachResult(grid, _queue, _parents, _distances);
    }

    /// <summary>The grid this searcher searches.</summary>
    public GridSize Grid => _grid;

    /// <summary>
    /// Searches with a searcher of its own, so the result stays valid for as long as it is kept; callers that search
    /// often keep a <see cref="ReachSearch"/> and call <see cref="Search"/> instead.
    /// </summary>
    public static ReachResult Run(GridSize grid, GridPoint start, int limit, Func<GridPoint, bool> isWalkable) =>
        new ReachSearch(grid).Search(start, limit, isWalkable);

    /// <summary>
    /// Searches from <paramref name="start"/> up to <paramref name="limit"/> steps, entering only cells that
    /// <paramref name="isWalkable"/> allows (the start itself is not tested). A cell is marked visited when it is taken
    /// from the queue, not when it is queued, so a cell that several cells reach before it is taken is queued, listed
    /// and expanded once for each of them, and keeps the last of them as its parent. Cells at the limit are listed but
    /// not expanded. The result is this searcher's and is overwritten by its next search.
    /// </summary>
    public ReachResult Search(GridPoint start, int limit, Func<GridPoint, bool> isWalkable)
    {
        ArgumentNullException.ThrowIfNull(isWalkable);
        if (!_grid.IsInMap(start))
        {
            throw new ArgumentOutOfRangeException(nameof(start), start, $"The start is not a cell of the {_grid.Width} × {_grid.Height} grid.");
        }

        Array.Clear(_visited);
        Array.Fill(_distances, -1);
        _queue.Clear();
        _result.Start = start;
        var startIndex = Index(start);
        _distances[startIndex] = 0;

        // The start is taken first and never listed; every later cell taken from the queue is a listed cell.
        Expand(start, startIndex, limit, isWalkable);
        for (var head = 0; head < _queue.Count; head++)
        {
            var cell = _queue[head];
            Expand(cell, Index(cell), limit, isWalkable);
        }

        return _result;
    }

    private void Expand(GridPoint cell, int index, int limit, Func<GridPoint, bool> isWalkable)
    {
        _visited[index] = true;
        var next = _distances[index] + 1;
        if (next > limit)
        {
            return;
        }

        // Left, right, down, up: the order decides which parent a cell keeps and so the path a walk takes.
        var height = _grid.Height;
        if (cell.X > 0)
        {
            Visit(cell, new GridPoint(cell.X - 1, cell.Y), index - height, next, isWalkable);
        }

        if (cell.X < _grid.Width - 1)
        {
            Visit(cell, new GridPoint(cell.X + 1, cell.Y), index + height, next, isWalkable);
        }

        if (cell.Y > 0)
        {
            Visit(cell, new GridPoint(cell.X, cell.Y - 1), index - 1, next, isWalkable);
        }

        if (cell.Y < height - 1)
        {
            Visit(cell, new GridPoint(cell.X, cell.Y + 1), index + 1, next, isWalkable);
        }
    }

    // Inlined into each of the four directions: it is the search's innermost step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Visit(GridPoint from, GridPoint to, int index, int distance, Func<GridPoint, bool> isWalkable)
    {
        if (_visited[index] || !isWalkable(to))
        {
            return;
        }

        _parents[index] = from;
        _distances[index] = distance;
        _queue.Add(to);
    }

    private int Index(GridPoint cell) => (cell.X * _grid.Height) + cell.Y;
}
