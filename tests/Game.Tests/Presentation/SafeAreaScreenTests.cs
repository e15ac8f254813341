using System.Numerics;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Presentation;

/// <summary>
/// With the safe-area setting inset, nothing of any screen draws outside the safe area, and every text, button and
/// field that shows at all shows whole inside it.
/// </summary>
public sealed class SafeAreaScreenTests : IDisposable
{
    private static readonly SafeAreaInsets Insets = new(90f, 40f, 60f, 30f);

    private readonly GameHost _game = new(new GameHostOptions
    {
        Settings = new GameSettings { SafeAreaInsets = Insets },
        Connections = new FakeConnectionFactory(),
    });

    private FakeConnection? _connection;

    public void Dispose() => _game.Dispose();

    public static TheoryData<string, int, int> Panels => new()
    {
        { "UIStory", 1280, 720 },
        { "MatchMaking", 1280, 720 },
        { "UIShop", 1280, 720 },
        { "UIGift", 1280, 720 },
        { "UIAccountSettings", 1280, 720 },
        { "UIHeroes", 1280, 720 },
        { "UIInventory", 1280, 720 },
        { "UIFormation", 1280, 720 },
        { "UIHeroes", 1024, 768 },
        { "UIFormation", 1680, 720 },
        { "UIAccountSettings", 960, 720 },
    };

    [Fact]
    public void The_login_and_creation_screens_keep_inside_the_safe_area_and_follow_it_when_it_changes()
    {
        _game.RunFrames(3);
        AssertInsideTheSafeArea("the login screen");

        _game.Host.Backend.SafeAreaInsets = SafeAreaInsets.All(120f);
        _game.RunFrames();
        Assert.All(
            _game.Scene.FindAll<SafeAreaHelper>(),
            helper => Assert.Equal(new Rect(120f, 120f, 1040f, 480f), helper.lastSafeArea));
        AssertInsideTheSafeArea("the login screen with a wider inset");

        _game.Host.Backend.SafeAreaInsets = Insets;
        _connection = _game.ConnectFake();
        Send("{\"msgHeader\":\"HC\"}");
        Send("{\"msgHeader\":\"CA\",\"heroes\":[1,5,9]}");
        _game.RunFrames(3);
        Assert.IsType<CreateCharacter>(_game.Manager.currentMain);
        AssertInsideTheSafeArea("the creation screen");
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_village_and_each_of_its_panels_keep_inside_the_safe_area(string panel, int width, int height)
    {
        _game.Host.Backend.WindowSize = new Vector2(width, height);
        ReachTheVillage();
        AssertInsideTheSafeArea("the village");

        _game.Manager.OpenPanel(panel, false);
        _game.RunFrames(3);
        AssertInsideTheSafeArea(panel);
    }

    [Fact]
    public void The_battle_screen_keeps_inside_the_safe_area()
    {
        ReachTheVillage();
        Send("{\"msgHeader\":\"FS\",\"map_id\":1}");
        _game.RunFrames(3);
        Assert.Equal("Battlefield", _game.Manager.currentMain!.SceneObject.Name);
        AssertInsideTheSafeArea("the battle screen");
    }

    private void ReachTheVillage()
    {
        _game.RunFrames();
        _connection = _game.ConnectFake();
        Send("{\"msgHeader\":\"HC\"}");
        Send("{\"msgHeader\":\"AD\",\"account\":{\"id\":42,\"nickname\":\"Ilka\",\"level\":1,\"xp\":120,\"gold\":1200,\"diamonds\":35,\"profile_picture_id\":3}}");
        Send("{\"msgHeader\":\"SC\",\"xpTables\":[100,300,600]}");
        Send("{\"msgHeader\":\"HL\",\"heroes\":[{\"id\":7,\"template_id\":1,\"owner_id\":42,\"level\":3,\"spell1\":1,\"spell2\":3},{\"id\":8,\"template_id\":5,\"owner_id\":42,\"level\":2,\"spell1\":1,\"spell2\":3}]}");
        Send(new InventoryMessage([new InventoryEntry(1, 3), new InventoryEntry(2, 1)]).Write());
        Send("{\"msgHeader\":\"PovertyInfo\",\"povertyInfos\":[{\"name\":\"Square\",\"unlocked\":true,\"building_id\":1},{\"name\":\"Meadow\",\"unlocked\":true},{\"name\":\"Hill\",\"unlocked\":false}]}");
        Send("{\"msgHeader\":\"VA\"}");
        _game.RunFrames(3);
        Assert.IsType<Village>(_game.Manager.currentMain);
    }

    private void Send(string message)
    {
        _connection!.Receive(message);
        _game.RunFrames();
    }

    // Scenery may run past a screen's edge and be cut there, and so may what the player pans into view (the village's
    // strip under its builder camera, a scroll view's content); but any other text, button or field a player has to
    // read or reach must not be cut: each one that shows at all lies whole inside the safe area.
    private void AssertInsideTheSafeArea(string screen)
    {
        var window = _game.Host.Backend.WindowSize;
        var area = _game.Host.Backend.SafeAreaInsets.Apply(window);
        var canvas = _game.Scene.Find("UIRoot")!.GetComponent<Canvas>()!;
        var visitor = new DrawnParts();
        canvas.Walk(window, ref visitor);

        Assert.True(visitor.Parts.Count(p => p.Matters) > 3, $"Too little of {screen} is drawn to judge it.");
        var outside = visitor.Parts
            .Where(p => !Inside(p.Shown, area) || (p.Matters && !Inside(p.Rect, area)))
            .Select(p => $"{p.Path} at {p.Rect}, shown {p.Shown}")
            .ToList();
        Assert.True(outside.Count == 0, $"Parts of {screen} leave the safe area {area}:\n{string.Join('\n', outside)}");
    }

    private static bool Inside(Rect part, Rect area) =>
        part.x >= area.x - 1f && part.y >= area.y - 1f
        && part.x + part.width <= area.x + area.width + 1f && part.y + part.height <= area.y + area.height + 1f;

    private struct DrawnParts() : IUiVisitor
    {
        public List<(string Path, Rect Rect, Rect Shown, bool Matters)> Parts { get; } = [];

        public readonly bool Visit(in UiNode node)
        {
            if (node.Alpha <= 0f)
            {
                return false;
            }

            if (node.Object.Name == "UIRoot" || node.Object.GetComponent<Graphic>() is not { Enabled: true })
            {
                return true;
            }

            var rect = node.ScreenRect;
            var shown = rect;
            if (node.Clip is { } clip)
            {
                var min = Vector2.Max(rect.Min, clip.Min);
                var max = Vector2.Min(rect.Max, clip.Max);
                if (max.X <= min.X || max.Y <= min.Y)
                {
                    return true;
                }

                shown = Rect.FromMinMax(min, max);
            }

            var matters = !Pans(node.Object)
                && (node.Object.GetComponent<TextLabel>() is { Text.Length: > 0 }
                    || node.Object.GetComponent<Button>() != null
                    || node.Object.GetComponent<InputField>() != null);
            Parts.Add((PathOf(node.Object), rect, shown, matters));
            return true;
        }

        private static bool Pans(SceneObject target)
        {
            for (var node = target.Parent; node != null; node = node.Parent)
            {
                if (node.GetComponent<BuilderCamera>() != null || node.GetComponent<ScrollView>() != null)
                {
                    return true;
                }
            }

            return false;
        }

        private static string PathOf(SceneObject target)
        {
            var names = new List<string>();
            for (var node = target; node != null; node = node.Parent)
            {
                names.Insert(0, node.Name);
            }

            return string.Join('/', names);
        }
    }
}
