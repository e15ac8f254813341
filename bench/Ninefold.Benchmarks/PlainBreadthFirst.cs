using Ninefold.Rules.Geometry;

namespace Ninefold.Benchmarks;

/// <summary>
/// A plain breadth-first search over arrays with the shared search's rules: a cell is marked visited when taken from
/// the queue, so it is queued and listed once for each cell that reaches it first, keeps the last of them as its
/// parent, and cells at the limit are not expanded; neighbours are tried left, right, down, up. It reuses its arrays,
/// so a run allocates nothing.
/// </summary>
public sealed class PlainBreadthFirst
{
    private readonly int _width;
    private readonly int _height;
    private readonly GridPoint[] _queue;
    private readonly bool[] _visited;
    private readonly int[] _distance;
    private readonly int[] _parent;
    private readonly GridPoint[] _cells;
    private int _count;

    /// <summary>Makes the arrays for a grid of that size; a cell is queued at most four times.</summary>
    public PlainBreadthFirst(int width, int height)
    {
        _width = width;
        _height = height;
        var size = width * height;
        _queue = new GridPoint[(4 * size) + 1];
        _cells = new GridPoint[4 * size];
        _visited = new bool[size];
        _distance = new int[size];
        _parent = new int[size];
    }

    /// <summary>The cells the last run listed, in the order found; the first <c>count</c> are valid.</summary>
    public ReadOnlySpan<GridPoint> Cells => _cells.AsSpan(0, _count);

    /// <summary>The parent of a cell the last run reached; none for the start and cells not reached.</summary>
    public GridPoint? ParentOf(GridPoint cell)
    {
        var parent = _parent[Index(cell)];
        return parent < 0 ? null : new GridPoint(parent / _height, parent % _height);
    }

    /// <summary>The distance of a cell the last run reached; none for a cell not reached.</summary>
    public int? DistanceOf(GridPoint cell)
    {
        var distance = _distance[Index(cell)];
        return distance < 0 ? null : distance;
    }

    /// <summary>Searches up to <paramref name="limit"/> steps and returns the number of listed cells (the start not counted).</summary>
    public int Run(GridPoint start, int limit, Func<GridPoint, bool> isWalkable)
    {
        Array.Clear(_visited);
        Array.Fill(_distance, -1);
        Array.Fill(_parent, -1);
        _count = 0;
        var head = 0;
        var tail = 0;
        _distance[Index(start)] = 0;
        _queue[tail++] = start;
        var first = true;
        while (head < tail)
        {
            var cell = _queue[head++];
            var index = Index(cell);
            if (!first)
            {
                _cells[_count++] = cell;
            }

            first = false;
            _visited[index] = true;
            var distance = _distance[index];
            if (distance >= limit)
            {
                continue;
            }

            if (cell.X > 0)
            {
                Visit(cell, new GridPoint(cell.X - 1, cell.Y), distance, isWalkable, ref tail);
            }

            if (cell.X < _width - 1)
            {
                Visit(cell, new GridPoint(cell.X + 1, cell.Y), distance, isWalkable, ref tail);
            }

            if (cell.Y > 0)
            {
                Visit(cell, new GridPoint(cell.X, cell.Y - 1), distance, isWalkable, ref tail);
            }

            if (cell.Y < _height - 1)
            {
                Visit(cell, new GridPoint(cell.X, cell.Y + 1), distance, isWalkable, ref tail);
            }
        }

        return _count;
    }

    private void Visit(GridPoint from, GridPoint to, int distance, Func<GridPoint, bool> isWalkable, ref int tail)
    {
        var index = Index(to);
        if (_visited[index] || !isWalkable(to))
        {
            return;
        }

        _parent[index] = Index(from);
        _distance[index] = distance + 1;
        _queue[tail++] = to;
    }

    private int Index(GridPoint cell) => (cell.X * _height) + cell.Y;
}
