using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// Screenshots of the battle screen in a real window: the screen dressed as the battle dresses it, then checked where
/// its parts must show. With NINEFOLD_VISUAL_OUT set, the pictures are also copied into that folder to be looked at.
/// </summary>
public sealed class BattleScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [VisualFact]
    public void The_preparation_phase_shows_the_placement_zone_the_cards_and_the_ready_marks()
    {
        var picture = Shoot("battle-preparation.png", dev: true, battle =>
        {
            battle.Preparation((1, true), (2, false), (3, false), (5, false), (6, false));
            battle.Figure(1, 1, 2, own: true);
            battle.Figure(4, 7, 1, own: false);
            battle.Figure(5, 7, 3, own: false);
        });

        // The two leftmost columns are green; the middle of the field is not.
        Assert.True(Count(picture, 150, 200, 300, 480, IsGreen) > 8000, "The placement zone is not green.");
        Assert.True(Count(picture, 560, 200, 720, 480, IsGreen) < 100, "The middle of the field is green.");
        Assert.True(Count(picture, 0, 560, Width, Height, IsWarm) > 2000, "The cards' pictures are missing from the preparation bar.");
        Assert.True(Count(picture, 20, 20, 80, 80, IsGrey) + Count(picture, Width - 80, 20, Width - 20, 80, IsPureBlue) > 1500, "The ready marks are missing.");
        Assert.True(Count(picture, Width - 150, 110, Width - 10, 160, IsPurple) > 1500, "The developer's win button is missing.");
    }

    [VisualFact]
    public void The_turn_banner_slides_in_over_the_field_when_it_is_shown()
    {
        var picture = Shoot("battle-banner.png", dev: false, battle =>
        {
            battle.Preparation((1, false), (2, false));
            battle.Text(BattlefieldTemplate.TurnBannerTextPath, "Preparing Phase");
            battle.Show(BattlefieldTemplate.TurnBannerPath, true);
        });

        Assert.True(Count(picture, 380, 280, 900, 380, IsGold) > 3000, "The banner's text is not shown.");
        Assert.True(Count(picture, Width - 150, 110, Width - 10, 160, IsPurple) < 50, "The developer's win button shows outside developer mode.");
    }

    [VisualFact]
    public void A_selected_hero_shows_its_walk_reach_and_the_action_bar()
    {
        var picture = Shoot("battle-walk.png", dev: false, battle =>
        {
            battle.Turn(1, 2, 3, (84, 12, 4, 3), 2, 4);
            battle.Figure(2, 2, 2, own: true);
            battle.Figure(1, 1, 0, own: true);
            battle.Figure(4, 6, 2, own: false);
            battle.TintDiamond(2, 2, 3, MockBattle.Walk, includeCentre: false);
        });

        Assert.True(Count(picture, 150, 160, 700, 540, IsGreen) > 20000, "The walk reach is not shown.");
        Assert.True(Count(picture, 0, 520, 420, Height, IsGold) > 300, "The hero's name is missing from the action bar.");
    }

    [VisualFact]
    public void An_aimed_spell_shows_its_range_and_its_strike_area()
    {
        var picture = Shoot("battle-spell.png", dev: false, battle =>
        {
            battle.Turn(3, 5, 4, (96, 10, 6, 2), 9, 4, 10);
            battle.Figure(5, 3, 2, own: true);
            battle.Figure(4, 6, 2, own: false);
            battle.Figure(6, 6, 3, own: false);
            battle.TintDiamond(3, 2, 3, MockBattle.Range, includeCentre: false);
            battle.TintDiamond(6, 2, 1, MockBattle.Area, includeCentre: true);
        });

        Assert.True(Count(picture, 150, 160, 1130, 540, IsYellow) > 15000, "The spell's range is not shown.");
        Assert.True(Count(picture, 700, 160, 1130, 540, IsRed) > 8000, "The strike area is not shown.");
    }

    [VisualFact]
    public void The_end_of_game_panel_stands_over_the_battle()
    {
        var picture = Shoot("battle-end.png", dev: false, battle =>
        {
            battle.Turn(5, 3, 2, (40, 15, 2, 4), 3);
            battle.Figure(3, 4, 2, own: true);
            var panel = UIManager.Instance!.OpenPanel("EndOfGame", false).GetComponent<EndOfGamePvE>()!;
            panel.challengeAgainBtn!.SceneObject.SetActive(false);
            panel.chapterLbl!.Text = "Test Game";
        });

        Assert.True(Count(picture, 400, 100, 880, 200, IsGold) > 1500, "The end-of-game title is missing.");
        Assert.True(Count(picture, 560, 560, 720, 640, IsGreenButton) > 3000, "The continue button is missing.");
    }

    private static PngImage Shoot(string name, bool dev, Action<MockBattle> dress)
    {
        using var home = new TempFolder("ninefold-visual-");
        var shot = home.Combine(name);
        var options = new RaylibOptions("Ninefold") { Width = Width, Height = Height, ScreenshotFile = shot, ScreenshotAfterFrames = 20, OpenAudio = false };
        using (var engine = new GameComposition
        {
            Backend = new RaylibBackend(options),
            Paths = new Platform.Storage.UserPaths(home.Path, home.Path),
            Settings = new GameSettings { Dev = dev },
            SignIn = new FakeSignIn(),
            Connections = new FakeConnectionFactory(),
            ExceptionMode = ComponentExceptionMode.Throw,
            StartUpScene = false,
        }.Build())
        {
            engine.RunFrame();
            dress(new MockBattle(engine));
            for (var frame = 0; frame < 100 && !engine.QuitRequested; frame++)
            {
                engine.RunFrame();
            }
        }

        Assert.True(File.Exists(shot), "The screenshot was not saved.");
        if (Environment.GetEnvironmentVariable("NINEFOLD_VISUAL_OUT") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, name), overwrite: true);
        }

        var picture = PngImage.Read(shot);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        return picture;
    }

    private static int Count(PngImage picture, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                count += test(picture.At(x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 110 && c.G > c.R + 50 && c.G > c.B + 50;

    private static bool IsGreenButton((byte R, byte G, byte B) c) => c.G > 100 && c.G > c.R + 30 && c.G > c.B + 10;

    private static bool IsYellow((byte R, byte G, byte B) c) => c.R > 130 && c.G > 130 && c.B < 90;

    private static bool IsRed((byte R, byte G, byte B) c) => c.R > 110 && c.G < 60 && c.B < 80;

    private static bool IsGold((byte R, byte G, byte B) c) => c.R > 180 && c.G > 140 && c.B < 140;

    private static bool IsWarm((byte R, byte G, byte B) c) => c.R > 150 && c.R > c.B + 40;

    private static bool IsGrey((byte R, byte G, byte B) c) => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 16 && c.R > 70;

    private static bool IsPurple((byte R, byte G, byte B) c) => c.R > 70 && c.B > 90 && c.G < c.R - 10 && c.G < c.B - 20;

    private static bool IsPureBlue((byte R, byte G, byte B) c) => c.B > 200 && c.R < 40 && c.G < 40;
}
