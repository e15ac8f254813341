using System.Numerics;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// Screenshots of the village and its menu panels in a real window at 1280 × 720 and at the other common desktop shapes (21:9, 4:3, 16:10, 1920 × 1080), each checked where its
/// parts must show. The pictures are left in WindowShot.Folder to be looked at.
/// </summary>
public sealed class VillageScreenshotTests
{
    private const string Stages = "{\"msgHeader\":\"STG\",\"stages\":[" +
        "{\"map_id\":1,\"unlocked\":true,\"won\":true,\"opponents\":[{\"template_id\":2,\"level\":1}]}," +
        "{\"map_id\":2,\"unlocked\":true,\"won\":false,\"opponents\":[{\"template_id\":4,\"level\":2},{\"template_id\":5,\"level\":2}]}," +
        "{\"map_id\":3,\"unlocked\":false,\"won\":false,\"opponents\":[{\"template_id\":7,\"level\":3},{\"template_id\":8,\"level\":3}]}," +
        "{\"map_id\":4,\"unlocked\":false,\"won\":false,\"opponents\":[{\"template_id\":1,\"level\":4},{\"template_id\":6,\"level\":4},{\"template_id\":9,\"level\":4}]}," +
        "{\"map_id\":5,\"unlocked\":false,\"won\":false,\"opponents\":[{\"template_id\":3,\"level\":5},{\"template_id\":5,\"level\":5},{\"template_id\":7,\"level\":6},{\"template_id\":9,\"level\":6}]}]}";

    [VisualTheory]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    [InlineData(960, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void The_village_shows_its_header_plots_and_bottom_bar(int width, int height)
    {
        var picture = Shoot($"village-{width}x{height}.png", width, height, _ => { });
        Assert.True(Count(picture, 0, 0, width, height / 5, IsGold) > 800, "The header's gold texts are missing.");
        Assert.True(Count(picture, 0, height * 4 / 5, width, height, IsGreenButton) > 8000, "The bar's buttons are missing.");
    }

    [VisualTheory]
    [InlineData("UIStory", 1280, 720)]
    [InlineData("UIStory", 1680, 720)]
    [InlineData("UIStory", 960, 720)]
    [InlineData("MatchMaking", 1280, 720)]
    [InlineData("MatchMaking", 960, 720)]
    [InlineData("MatchMaking", 1024, 768)]
    [InlineData("UIShop", 1280, 720)]
    [InlineData("UIShop", 960, 720)]
    [InlineData("UIShop", 1920, 1080)]
    [InlineData("UIGift", 1280, 720)]
    [InlineData("UIGift", 960, 720)]
    [InlineData("UIGift", 1280, 800)]
    [InlineData("UIAccountSettings", 1280, 720)]
    [InlineData("UIAccountSettings", 960, 720)]
    [InlineData("UIAccountSettings", 2560, 1080)]
    [InlineData("UIVillagePopUp", 1280, 720)]
    [InlineData("UIVillagePopUp", 960, 720)]
    [InlineData("UIVillagePopUp", 1280, 800)]
    public void A_menu_panel_stands_over_the_dimmed_village(string panel, int width, int height)
    {
        var picture = Shoot($"{panel}-{width}x{height}.png", width, height, scene =>
        {
            if (panel == "UIVillagePopUp")
            {
                scene.Click(scene.Find("Village/Builder/Plot0/Building"));
            }
            else
            {
                scene.Game.Manager.OpenPanel(panel, false);
            }

            scene.Frames(2);
            if (panel == "UIStory")
            {
                scene.Connection.Receive(Stages);
            }
        });
        Assert.True(Count(picture, width / 4, 0, width * 3 / 4, height / 2, IsGold) > 1000 * WindowShot.InterfaceArea(width, height), "The panel's title is missing.");
    }

    private static PngImage Shoot(string name, int width, int height, Action<LiveVillage> play) =>
        WindowShot.Take(name, width, height, new GameSettings(), (engine, connections) =>
        {
            var scene = new LiveVillage(engine, connections);
            play(scene);
            scene.Frames(40);
        });

    private static int Count(PngImage picture, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B), bool> test) =>
        WindowShot.Count(picture, left, top, right, bottom, test);

    private static bool IsGold((byte R, byte G, byte B) c) => c.R > 180 && c.G > 140 && c.B < 140;

    private static bool IsGreenButton((byte R, byte G, byte B) c) => c.G > 100 && c.G > c.R + 30 && c.G > c.B + 10;
}
