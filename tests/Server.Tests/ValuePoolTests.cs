/*
 * Checks through reference identity that ValuePool returns the instance it already holds for an
 * equal value, and that a full pool hands new values back without keeping them.
 */
using Ninefold.Server.Storage;

namespace Ninefold.Server.Tests;

/// <summary>The pool that keeps equal values read from the store as one instance, up to its bound.</summary>
public sealed class ValuePoolTests
{
    [Fact]
    public void An_equal_value_is_answered_with_the_one_held_and_past_the_bound_a_value_comes_back_as_given()
    {
        var pool = new ValuePool<Plot>(capacity: 1);
        var green = new Plot(0, "Green", true, 1);
        Assert.Same(green, pool.Share(green));
        Assert.Same(green, pool.Share(new Plot(0, "Green", true, 1)));

        // Green fills the single place, so meadow is returned but not held; the equal copy after
        // it therefore comes back as itself.
        var meadow = new Plot(1, "Meadow", false, 0);
        Assert.Same(meadow, pool.Share(meadow));
        var again = new Plot(1, "Meadow", false, 0);
        Assert.Same(again, pool.Share(again));
        Assert.Same(green, pool.Share(new Plot(0, "Green", true, 1)));
    }

    [Fact]
    public void Arrays_are_pooled_by_their_elements_in_order()
    {
        // Arrays compare by reference by default, so the pool needs this comparer to match them by
        // content.
        var pool = new ValuePool<int[]>(capacity: 8, SequenceComparer<int>.Instance);
        int[] first = [1, 2, 3];
        Assert.Same(first, pool.Share(first));
        Assert.Same(first, pool.Share([1, 2, 3]));
        int[] reversed = [3, 2, 1];
        Assert.Same(reversed, pool.Share(reversed));
        int[] shorter = [1, 2];
        Assert.Same(shorter, pool.Share(shorter));
    }
}
