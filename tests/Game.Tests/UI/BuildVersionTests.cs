/*
 * Checks that BuildVersion.Format puts a v in front, cuts only what follows the plus sign to seven
 * characters, and gives "v?" for null or empty text.
 */
using Ninefold.Game.Scripts.UI;

namespace Ninefold.Game.Tests.UI;

public sealed class BuildVersionTests
{
    [Theory]
    [InlineData("1.2.0+e5cb30ccc9c143d8fe731b7ba183509371916636", "v1.2.0+e5cb30c")]
    [InlineData("1.2.0+abc", "v1.2.0+abc")]
    [InlineData("1.2.0-beta.1", "v1.2.0-beta.1")]
    [InlineData("", "v?")]
    [InlineData(null, "v?")]
    public void The_login_screen_shows_the_version_with_the_commit_cut_to_seven_characters(string? informational, string shown) =>
        Assert.Equal(shown, BuildVersion.Format(informational));
}
