using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// Screenshots of the roster, the inventory, the item details and the formation editor in a real window at four window
/// shapes, each checked for its close button being on screen. The pictures are left in
/// WindowShot.Folder to be looked at.
/// </summary>
public sealed class RosterScreenshotTests
{
    private static readonly (int Width, int Height)[] Shapes = [(1280, 720), (1024, 768), (1680, 720), (1920, 1080)];

    [VisualFact]
    public void The_roster_draws_whole_at_every_window_shape() => ShootEveryShape("UIHeroes");

    [VisualFact]
    public void The_inventory_draws_whole_at_every_window_shape() => ShootEveryShape("UIInventory");

    [VisualFact]
    public void The_item_details_draw_whole_at_every_window_shape() => ShootEveryShape("UIItemDetails");

    [VisualFact]
    public void The_formation_editor_draws_whole_at_every_window_shape() => ShootEveryShape("UIFormation");

    private static void ShootEveryShape(string panel)
    {
        foreach (var (width, height) in Shapes)
        {
            Shoot(panel, width, height);
        }
    }

    private static void Shoot(string panel, int width, int height)
    {
        var picture = WindowShot.Take($"{panel}-{width}x{height}.png", width, height, new GameSettings(), (engine, connections) =>
        {
            _ = Client.Instance!.ConnectToServer("fake.invalid", 1);
            var connection = connections.Made[^1];
            Frames(engine, 2);
            foreach (var message in Profile)
            {
                connection.Receive(message);
            }

            Frames(engine, 3);
            var manager = UIManager.Instance!;
            if (panel == "UIItemDetails")
            {
                manager.OpenPanel("UIInventory", false);
                Frames(engine, 2);
                manager.OpenPanel(panel, false).GetComponent<ItemDetails>()!.itemData = Client.Instance.me!.items![0];
            }
            else
            {
                manager.OpenPanel(panel, false);
            }

            Frames(engine, 40);
        });
        // The close button's violet face, lit from above: anything from its light top to its dark foot.
        var closeFace = WindowShot.Count(picture, 0, 0, width, height, c => c.R is > 70 and < 160 && c.R > c.G + 5 && c.B > c.R + 5 && c.B > c.G + 15);

        Assert.True(closeFace > 1500 * WindowShot.InterfaceArea(width, height), $"The close button of {panel} is not on screen ({closeFace} pixels).");
    }

    private static readonly string[] Profile =
    [
        "{\"msgHeader\":\"HC\"}",
        "{\"msgHeader\":\"AD\",\"account\":{\"id\":42,\"nickname\":\"Ilka\",\"level\":2}}",
        "{\"msgHeader\":\"HL\",\"heroes\":[" + string.Join(',', Enumerable.Range(1, 9).Select(t => $"{{\"id\":{100 + t},\"template_id\":{t},\"owner_id\":42,\"level\":{t},\"spell1\":{t},\"spell2\":{t + 3}}}")) + "]}",
        "{\"msgHeader\":\"UI\",\"items\":[{\"id\":1,\"quantity\":3},{\"id\":2,\"quantity\":1},{\"id\":3,\"quantity\":2},{\"id\":4,\"quantity\":1},{\"id\":5,\"quantity\":1},{\"id\":6,\"quantity\":1}]}",
        "{\"msgHeader\":\"HF\",\"formation\":[[101,-1,103,-1,-1],[-1,-1,-1,-1,108]]}",
        "{\"msgHeader\":\"VA\"}",
    ];

    private static void Frames(Engine engine, int count)
    {
        for (var i = 0; i < count; i++)
        {
            engine.RunFrame();
        }
    }
}
