/*
 * Checks the colour given for each rarity, with channels from 0 to 1, and the white fallback.
 */
using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Rendering;
using Ninefold.Rules;

namespace Ninefold.Game.Tests.Models;

public sealed class MathExtTests
{
    /// <summary>
    /// A cast can put any number into an enum, so 0, 5 and -1 test values just outside the named
    /// rarities and below zero.
    /// </summary>
    [Theory]
    [InlineData(Rarity.BLUE, 0f, 0f, 1f)]
    [InlineData(Rarity.PURPLE, 1f, 0f, 1f)]
    [InlineData(Rarity.RED, 1f, 0f, 0f)]
    [InlineData(Rarity.GOLD, 1f, 235 / 255f, 4 / 255f)]
    [InlineData((Rarity)0, 1f, 1f, 1f)]
    [InlineData((Rarity)5, 1f, 1f, 1f)]
    [InlineData((Rarity)(-1), 1f, 1f, 1f)]
    public void Each_rarity_has_its_colour_and_any_other_value_is_white(Rarity rarity, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1f), MathExt.getColorByRarity(rarity));
    }
}
