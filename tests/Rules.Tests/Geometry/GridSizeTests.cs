/*
 * Pins the shape and ordering rules of the two grids, the 9 × 5 field and the 2 × 5 formation. The
 * tests cover bounds, neighbour order, the order in which cells are listed and how a fractional
 * position becomes a cell. Order is compared as well as content, because the reach search lists
 * its cells in neighbour order.
 */
using Ninefold.Rules.Geometry;

namespace Ninefold.Rules.Tests.Geometry;

public sealed class GridSizeTests
{
    /// <summary>
    /// Down is y - 1 and up is y + 1. From (8, 0) right and down fall off the field, which leaves
    /// (7, 0) and then (8, 1).
    /// </summary>
    public static TheoryData<int, int, (int, int)[]> FieldNeighbours => new()
    {
        { 0, 0, [(1, 0), (0, 1)] },
        { 4, 2, [(3, 2), (5, 2), (4, 1), (4, 3)] },
        { 8, 4, [(7, 4), (8, 3)] },
        { 8, 0, [(7, 0), (8, 1)] },
        { 0, 2, [(1, 2), (0, 1), (0, 3)] },
        { 4, 4, [(3, 4), (5, 4), (4, 3)] },
    };

    [Theory]
    [MemberData(nameof(FieldNeighbours))]
    public void Neighbours_come_left_right_down_up_and_stop_at_the_edges(int x, int y, (int, int)[] expected)
    {
        var neighbours = GridSize.Field.Neighbours(new GridPoint(x, y));

        Assert.Equal(expected, neighbours.Select(n => (n.X, n.Y)));
    }

    /// <summary>
    /// (8, 4) is the last cell inside; (9, 0) and (0, 5) are the first ones past each edge. Both
    /// overloads must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(8, 4, true)]
    [InlineData(9, 0, false)]
    [InlineData(0, 5, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    public void The_field_is_nine_columns_by_five_rows(int x, int y, bool inside)
    {
        Assert.Equal(inside, GridSize.Field.IsInMap(x, y));
        Assert.Equal(inside, GridSize.Field.IsInMap(new GridPoint(x, y)));
    }

    [Theory]
    [InlineData(1, 4, true)]
    [InlineData(2, 0, false)]
    [InlineData(0, 5, false)]
    public void The_formation_is_two_columns_by_five_rows_and_its_grid_has_the_same_neighbour_rules(int x, int y, bool inside)
    {
        Assert.Equal(inside, GridSize.Formation.IsInMap(x, y));
        Assert.Equal([new GridPoint(0, 0), new GridPoint(1, 1)], GridSize.Formation.Neighbours(new GridPoint(1, 0)));
    }

    [Fact]
    public void Cells_run_column_by_column_from_the_bottom_row()
    {
        var cells = GridSize.Field.Cells().ToList();

        Assert.Equal(45, cells.Count);
        Assert.Equal([new GridPoint(0, 0), new GridPoint(0, 1)], cells.Take(2));
        // A column holds five cells, so index 5 starts the second column.
        Assert.Equal(new GridPoint(1, 0), cells[5]);
        Assert.Equal(new GridPoint(8, 4), cells[^1]);
    }

    /// <summary>
    /// Cutting differs from rounding down below zero: -0.5 becomes 0, not -1, and -1.5 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 1.2f, 2, 1)]
    [InlineData(-0.5f, 0f, 0, 0)]
    [InlineData(-1.5f, 3.999f, -1, 3)]
    public void A_float_position_is_cut_toward_zero(float x, float y, int cellX, int cellY)
    {
        Assert.Equal(new GridPoint(cellX, cellY), GridPoint.FromPosition(x, y));
    }
}
