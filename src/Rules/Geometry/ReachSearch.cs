namespace Ninefold.Rules.Geometry;

/// <summary>The cells a hero can walk to: a breadth-first search over the grid's neighbour lists, limited in steps.</summary>
public static class ReachSearch
{
    /// <summary>
    /// Searches from <paramref name="start"/> up to <paramref name="limit"/> steps, entering only cells that
    /// <paramref name="isWalkable"/> allows (the start itself is not tested). A cell is marked visited when it is taken
    /// from the queue, not when it is queued, so a cell that several cells reach before it is taken is queued, listed
    /// and expanded once for each of them, and keeps the last of them as its parent. Cells at the limit are listed but
    /// not expanded.
    /// </summary>
    public static ReachResult Run(GridSize grid, GridPoint start, int limit, Func<GridPoint, bool> isWalkable)
    {
        var queue = new Queue<GridPoint>();
        var cells = new List<GridPoint>();
        var visited = new HashSet<GridPoint>();
        var parents = new Dictionary<GridPoint, GridPoint>();
        var distances = new Dictionary<GridPoint, int> { [start] = 0 };
        queue.Enqueue(start);
        while (queue.TryDequeue(out var cell))
        {
            cells.Add(cell);
            visited.Add(cell);
            var distance = distances[cell];
            if (distance >= limit)
            {
                continue;
            }

            foreach (var neighbour in grid.Neighbours(cell))
            {
                if (visited.Contains(neighbour) || !isWalkable(neighbour))
                {
                    continue;
                }

                parents[neighbour] = cell;
                distances[neighbour] = distance + 1;
                queue.Enqueue(neighbour);
            }
        }

        cells.RemoveAt(0);
        return new ReachResult(start, cells, parents, distances);
    }
}
