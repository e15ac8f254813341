/*
 * Pins a breadth-first search over the grid that finds which cells a walker can reach within a
 * number of steps. Expected lists include order and repeats, because a cell is listed again for
 * each shortest path and keeps the parent found last. Most tests use the static Run; the last two
 * keep one searcher and call Search on it repeatedly, checking that nothing is left over from
 * earlier searches and that a warm one allocates nothing.
 */
using Ninefold.Rules.Geometry;

namespace Ninefold.Rules.Tests.Geometry;

public sealed class ReachSearchTests
{
    /// <summary>
    /// Lets the search enter any cell. Held in a field, it adds no delegate allocation where bytes
    /// are counted.
    /// </summary>
    private static readonly Func<GridPoint, bool> Empty = _ => true;

    [Fact]
    public void Reach_from_a_corner_lists_cells_in_breadth_first_order_with_a_cell_twice_and_its_last_parent()
    {
        var reach = ReachSearch.Run(GridSize.Field, new GridPoint(0, 0), 2, Empty);

        // (1, 0) is expanded first and lists (2, 0) and (1, 1); (0, 1) then lists (1, 1) again and
        // (0, 2). The second listing replaces the parent, so the path to (1, 1) goes through (0,
        // 1). The start is not listed, and a path leaves it out but includes its target.
        Assert.Equal([(1, 0), (0, 1), (2, 0), (1, 1), (1, 1), (0, 2)], reach.Cells.Select(c => (c.X, c.Y)));
        Assert.Equal(new GridPoint(0, 1), reach.ParentOf(new GridPoint(1, 1)));
        Assert.Equal([new GridPoint(0, 1), new GridPoint(1, 1)], reach.PathTo(new GridPoint(1, 1)));
        Assert.Equal(2, reach.DistanceOf(new GridPoint(1, 1)));
        Assert.Equal(0, reach.DistanceOf(reach.Start));
        Assert.Null(reach.ParentOf(reach.Start));
    }

    [Fact]
    public void Reach_from_the_middle_with_limit_one_lists_the_four_neighbours_in_order()
    {
        var reach = ReachSearch.Run(GridSize.Field, new GridPoint(4, 2), 1, Empty);

        Assert.Equal([(3, 2), (5, 2), (4, 1), (4, 3)], reach.Cells.Select(c => (c.X, c.Y)));
    }

    [Fact]
    public void Duplicates_are_expanded_again_so_a_cell_is_listed_once_per_shortest_path()
    {
        var reach = ReachSearch.Run(GridSize.Field, new GridPoint(0, 0), 3, Empty);

        // (2, 1) is queued once from (2, 0) and twice from (1, 1), which is itself queued twice.
        Assert.Equal(3, reach.Cells.Count(c => c == new GridPoint(2, 1)));
        Assert.Equal(new GridPoint(1, 1), reach.ParentOf(new GridPoint(2, 1)));
        Assert.DoesNotContain(reach.Cells, c => c.X + c.Y > 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_limit_of_zero_or_less_reaches_nothing(int limit)
    {
        var reach = ReachSearch.Run(GridSize.Field, new GridPoint(3, 3), limit, Empty);

        Assert.Empty(reach.Cells);
        // Asking for the path to a cell that was not reached gives an empty path, not an error.
        Assert.Empty(reach.PathTo(new GridPoint(3, 4)));
    }

    [Fact]
    public void An_occupied_cell_is_never_entered_nor_walked_through()
    {
        var occupied = new HashSet<GridPoint> { new(1, 0) };

        var near = ReachSearch.Run(GridSize.Field, new GridPoint(0, 0), 1, c => !occupied.Contains(c));
        var far = ReachSearch.Run(GridSize.Field, new GridPoint(0, 0), 2, c => !occupied.Contains(c));

        Assert.Equal([new GridPoint(0, 1)], near.Cells);
        // With (1, 0) taken, (1, 1) is listed once, from (0, 1) alone. (2, 0) is two steps away
        // only through the taken cell, so it has no distance.
        Assert.Equal([(0, 1), (1, 1), (0, 2)], far.Cells.Select(c => (c.X, c.Y)));
        Assert.False(far.Contains(new GridPoint(1, 0)));
        Assert.Null(far.DistanceOf(new GridPoint(2, 0)));
    }

    [Fact]
    public void A_hero_boxed_in_on_every_side_reaches_nothing_and_the_start_is_never_tested()
    {
        var tested = new List<GridPoint>();

        // Refuses each cell and records it. The start must not be among them, so a walker's own
        // cell may count as occupied without stopping its search.
        var reach = ReachSearch.Run(GridSize.Field, new GridPoint(4, 2), 3, c =>
        {
            tested.Add(c);
            return false;
        });

        Assert.Empty(reach.Cells);
        Assert.DoesNotContain(new GridPoint(4, 2), tested);
    }

    [Fact]
    public void A_reused_searcher_finds_what_a_fresh_one_finds_whatever_it_searched_before()
    {
        var blocked = new HashSet<GridPoint> { new(3, 2), new(5, 2), new(4, 3), new(2, 1), new(6, 4) };
        Func<GridPoint, bool> free = c => !blocked.Contains(c);
        // One searcher serves all 45 starts × 4 limits = 180 searches, so marks left by one would
        // show up in a later comparison.
        var reused = new ReachSearch(GridSize.Field);

        foreach (var start in GridSize.Field.Cells())
        {
            foreach (var limit in (int[])[0, 1, 3, 6])
            {
                // Switches between open and blocked ground as start and limit change, so a search
                // often follows one made under other rules.
                var walkable = (start.X + limit) % 2 == 0 ? Empty : free;
                var fresh = ReachSearch.Run(GridSize.Field, start, limit, walkable);
                var again = reused.Search(start, limit, walkable);

                Assert.Equal(start, again.Start);
                Assert.Equal(fresh.Cells, again.Cells);
                // Covers the whole field, not just the reached cells, since a stale parent or
                // distance would sit on a cell this search did not reach.
                foreach (var cell in GridSize.Field.Cells())
                {
                    Assert.Equal(fresh.ParentOf(cell), again.ParentOf(cell));
                    Assert.Equal(fresh.DistanceOf(cell), again.DistanceOf(cell));
                    Assert.Equal(fresh.Contains(cell), again.Contains(cell));
                }
            }
        }
    }

    [Fact]
    public void A_warm_searcher_allocates_nothing_and_cells_off_the_grid_are_never_reached()
    {
        var searcher = new ReachSearch(GridSize.Field);
        // Grows the searcher's storage before measuring. The limit of 45 covers the field, and
        // with one entry per shortest path this lists 204 cells, against 30 for the measured
        // search.
        searcher.Search(new GridPoint(4, 2), GridSize.FieldWidth * GridSize.FieldHeight, Empty);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // Only the search may stand between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var reach = searcher.Search(new GridPoint(0, 0), 4, Empty);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(new GridPoint(0, 0), reach.Start);
        Assert.False(reach.Contains(new GridPoint(-1, 0)));
        Assert.Null(reach.DistanceOf(new GridPoint(9, 0)));
        Assert.Null(reach.ParentOf(new GridPoint(0, 5)));
        // Questions about a cell off the grid get false or null, but a start off the grid is
        // refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => searcher.Search(new GridPoint(9, 0), 2, Empty));
    }
}
