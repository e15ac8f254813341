using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;

namespace Ninefold.Rules.Tests.Geometry;

public sealed class PatternOverlayTests
{
    public static TheoryData<int, int, int[], float, float, (int, int)[]> Overlays => new()
    {
        // Cells off the grid are dropped; the rest come column by column, each column from its row 0 up.
        { 3, 3, [1, 1, 1, 1, 1, 1, 1, 1, 1], 0f, 0f, [(0, 0), (0, 1), (1, 0), (1, 1)] },
        { 3, 3, [0, 0, 0, 0, 1, 0, 0, 0, 0], 5f, 3f, [(5, 3)] },

        // An even side puts the cell just below the middle on the centre, so the pattern grows up and to the right.
        { 2, 2, [1, 1, 1, 1], 5f, 3f, [(5, 3), (5, 4), (6, 3), (6, 4)] },

        // Zero and negative values are not members; a value above 1 is.
        { 3, 1, [-1, 0, 7], 4f, 2f, [(5, 2)] },

        // A row of the pattern is one row of the grid: index x + y × width.
        { 3, 2, [1, 0, 0, 0, 0, 1], 4f, 2f, [(3, 2), (5, 3)] },

        // A walking hero's fractional position is cut toward zero after the shift.
        { 1, 1, [1], 2.6f, 1.4f, [(2, 1)] },
        { 5, 5, [.. Enumerable.Repeat(1, 25)], 8f, 4f, [(6, 2), (6, 3), (6, 4), (7, 2), (7, 3), (7, 4), (8, 2), (8, 3), (8, 4)] },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void A_pattern_laid_around_a_cell_lists_the_grid_cells_under_its_members(int width, int height, int[] values, float x, float y, (int, int)[] expected)
    {
        var pattern = new SpellPatternRecord(1, width, height, [.. values]);

        var cells = PatternOverlay.Cells(GridSize.Field, x, y, pattern);

        Assert.Equal(expected, cells.Select(c => (c.X, c.Y)));
    }

    [Fact]
    public void A_pattern_reads_zero_outside_its_own_grid()
    {
        var pattern = new SpellPatternRecord(1, 2, 1, [4, 5]);

        Assert.Equal((4, 5, 0, 0, 0), (pattern.GetData(0, 0), pattern.GetData(1, 0), pattern.GetData(-1, 0), pattern.GetData(2, 0), pattern.GetData(0, 1)));
    }
}
