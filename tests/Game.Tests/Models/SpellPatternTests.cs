/*
 * Checks how SpellPattern reads a flat array of integers as a grid and derives cells, a centre and
 * offsets from it. The tests fill the width, height and array fields directly and then query the
 * object, so the array must be in row order. Validate is the separate check that size and array
 * agree, and it answers null when they do.
 */
using Ninefold.Game.Scripts.Models;
using Ninefold.Rules;

namespace Ninefold.Game.Tests.Models;

public sealed class SpellPatternTests
{
    [Fact]
    public void A_new_pattern_is_one_empty_cell_and_sound()
    {
        var pattern = new SpellPattern();

        Assert.Equal((1, 1, 1), (pattern._width, pattern._height, pattern._pattern.Length));
        Assert.Equal((0, 0), pattern.Center);
        Assert.False(pattern.Contains(0, 0));
        Assert.Null(pattern.Validate());
    }

    [Fact]
    public void Cells_are_read_row_after_row_and_any_value_above_zero_belongs()
    {
        var pattern = new SpellPattern
        {
            _width = 3,
            _height = 2,
            _pattern = [0, 2, 0, 1, -1, 5],
        };

        // A cell's index is y * width + x: (1, 0) is index 1, which holds 2, and (2, 1) is 1 * 3 +
        // 2 = 5, which holds 5.
        Assert.Equal(2, pattern.ValueAt(1, 0));
        Assert.Equal(5, pattern.ValueAt(2, 1));
        Assert.Equal([(1, 0), (0, 1), (2, 1)], pattern.Cells());
        Assert.False(pattern.Contains(1, 1));
        // Column 3 is one past the row. Unchecked arithmetic would give index 3, the first cell of
        // the next row, which holds 1, so the 0 shows that x is checked against the width.
        Assert.Equal(0, pattern.ValueAt(3, 0));
        Assert.False(pattern.Contains(-1, 0));
        Assert.False(pattern.Contains(0, 2));
    }

    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(3, 3, 1, 1)]
    [InlineData(5, 1, 2, 0)]
    [InlineData(2, 2, 1, 1)]
    [InlineData(4, 2, 2, 1)]
    [InlineData(1, 4, 0, 2)]
    public void The_centre_is_the_integer_half_of_each_side(int width, int height, int x, int y)
    {
        var pattern = new SpellPattern { _width = width, _height = height, _pattern = new int[width * height] };

        Assert.Equal((x, y), pattern.Center);
    }

    [Fact]
    public void Offsets_are_measured_from_the_centre()
    {
        var cross = new SpellPattern { _width = 3, _height = 3, _pattern = [0, 1, 0, 1, 0, 1, 0, 1, 0] };
        var bar = new SpellPattern { _width = 4, _height = 1, _pattern = [1, 1, 1, 1] };

        Assert.Equal([(0, -1), (-1, 0), (1, 0), (0, 1)], cross.Offsets());
        Assert.True(cross.ContainsOffset(1, 0));
        Assert.False(cross.ContainsOffset(0, 0));
        Assert.False(cross.ContainsOffset(2, 0));
        // The centre of four columns is 4 / 2 = 2, so the offsets run from 0 - 2 to 3 - 2 and an
        // even side reaches further to the left.
        Assert.Equal([(-2, 0), (-1, 0), (0, 0), (1, 0)], bar.Offsets());
        Assert.False(bar.ContainsOffset(2, 0));
    }

    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(3, 1, 4)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(-2, -2, 4)]
    public void A_pattern_whose_values_do_not_fill_its_size_is_broken(int width, int height, int count)
    {
        // The case -2 by -2 with 4 values, like the two zero-sized ones, has a product equal to
        // its count. Comparing the product alone would accept these, so the sides must also be
        // positive.
        var pattern = new SpellPattern { _width = width, _height = height, _pattern = new int[count] };

        Assert.NotNull(pattern.Validate());
    }
}
