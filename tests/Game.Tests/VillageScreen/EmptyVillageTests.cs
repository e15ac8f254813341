/*
 * Opens a village whose server lists no plots and checks that the strip holds the road alone, two
 * margins wide with nothing between.
 */
namespace Ninefold.Game.Tests.VillageScreen;

public sealed class EmptyVillageTests
{
    [Fact]
    public void A_profile_without_plots_gives_an_empty_strip()
    {
        using var empty = new VillageScene("{\"msgHeader\":\"PovertyInfo\",\"povertyInfos\":[]}");
        var builder = empty.Find("Village/Builder");
        Assert.Equal(["Road"], builder.Children.Select(c => c.Name));
        Assert.Equal(2 * Scripts.UI.Village.StripMargin, builder.Rect!.SizeDelta.X);
    }
}
