using System.Numerics;

using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// Screenshots of the battle screen in a real window, played by the battle itself through server messages and clicks,
/// then checked where its parts must show. With NINEFOLD_VISUAL_OUT set, the pictures are also copied into that folder to be looked at.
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
            battle.AllLoaded();
            battle.Wait(0.2);
            battle.DragCard(0, 1, 2);
            Assert.Equal("{\"msgHeader\":\"GSP\",\"owner_id\":42,\"hero_id\":101,\"x\":1.0,\"y\":2.0}", battle.Connection.LastSent);
            battle.Place(0, 1, 2);
            battle.Opponent(900, 4, 7, 1);
            battle.Opponent(901, 5, 7, 3);
            battle.OpponentReady();
            battle.Wait(2.0);
        });

        // The two leftmost columns are green; the middle of the field is not.
        Assert.True(Count(picture, 150, 200, 300, 480, IsGreen) > 8000, "The placement zone is not green.");
        Assert.True(Count(picture, 560, 200, 720, 480, IsGreen) < 100, "The middle of the field is green.");
        Assert.True(Count(picture, 0, 560, Width, Height, IsWarm) > 2000, "The cards' pictures are missing from the preparation bar.");
        Assert.True(Count(picture, 20, 20, 80, 80, IsGrey) + Count(picture, Width - 80, 20, Width - 20, 80, IsOpponentRed) > 1500, "The ready marks are missing.");
        Assert.True(Count(picture, Width - 150, 110, Width - 10, 160, IsPurple) > 1500, "The developer's win button is missing.");
    }

    [VisualFact]
    public void The_turn_banner_slides_in_over_the_field_when_both_sides_have_loaded()
    {
        var picture = Shoot("battle-banner.png", dev: false, battle =>
        {
            battle.AllLoaded();
            battle.Wait(0.6);
        });

        Assert.True(Count(picture, 380, 280, 900, 380, IsGold) > 2000, "The banner's text is not shown.");
        Assert.True(Count(picture, Width - 150, 110, Width - 10, 160, IsPurple) < 50, "The developer's win button shows outside developer mode.");
    }

    [VisualFact]
    public void A_hero_clicked_on_its_cell_shows_its_walk_reach_and_the_action_bar()
    {
        var picture = Shoot("battle-walk.png", dev: false, battle =>
        {
            StartTurns(battle);
            battle.ClickCell(2, 2);
            Assert.Equal(TileObjState.Moving, battle.Battle.currentState);
            battle.Wait(0.3);
        });

        Assert.True(Count(picture, 150, 160, 700, 540, IsGreen) > 20000, "The walk reach is not shown.");
        Assert.True(Count(picture, 0, 520, 420, Height, IsGold) > 300, "The hero's name is missing from the action bar.");
    }

    [VisualFact]
    public void A_spell_aimed_from_its_slot_shows_its_range_and_its_strike_area()
    {
        var picture = Shoot("battle-spell.png", dev: false, battle =>
        {
            StartTurns(battle);
            battle.ClickCell(2, 2);
            battle.Click(BattlefieldTemplate.ActionBarPath + "/SelectedHeroInfo/Spells/Slot1");
            Assert.Equal(TileObjState.Attacking, battle.Battle.currentState);
            battle.PointAt(4, 2);
            Assert.Contains(new Rules.Geometry.GridPoint(4, 2), battle.Battle.battleMap!._attackingTiles);
            battle.Wait(0.3);
        });

        Assert.True(Count(picture, 150, 160, 1130, 540, IsYellow) > 15000, "The spell's range is not shown.");
        Assert.True(Count(picture, 350, 160, 900, 540, IsRed) > 8000, "The strike area is not shown.");
    }

    [VisualFact]
    public void A_health_change_shows_its_number_over_the_hero()
    {
        Vector2 over = default;
        Vector2 own = default;
        var picture = Shoot("battle-damage.png", dev: false, battle =>
        {
            StartTurns(battle);
            battle.Send("{\"msgHeader\":\"GAR\",\"targetId\":900,\"action\":1,\"value\":-30}");
            battle.Send("{\"msgHeader\":\"GAR\",\"targetId\":101,\"action\":1,\"value\":12}");
            over = battle.ScreenOf(6, 2);
            own = battle.ScreenOf(2, 2);
            battle.Wait(0.6);
        });

        Assert.True(Count(picture, (int)over.X - 110, (int)over.Y - 170, (int)over.X + 110, (int)over.Y - 20, IsDamage) > 250, "The damage number is not shown over the opponent.");
        Assert.True(Count(picture, (int)own.X - 110, (int)own.Y - 170, (int)own.X + 110, (int)own.Y - 20, IsHeal) > 400, "The healing number is not shown over the hero.");
    }

    [VisualFact]
    public void The_end_of_game_panel_stands_over_the_battle()
    {
        var picture = Shoot("battle-end.png", dev: false, battle =>
        {
            StartTurns(battle);
            battle.Send("{\"msgHeader\":\"GEG\",\"win\":true}");
            battle.Wait(1.0);
            var panel = Assert.Single(battle.Engine.Scene.FindAll<EndOfGamePvE>());
            Assert.Equal("Test Game", panel.chapterLbl!.Text);
            Assert.False(panel.challengeAgainBtn!.SceneObject.ActiveSelf);
        });

        Assert.True(Count(picture, 400, 100, 880, 200, IsGold) > 1500, "The end-of-game title is missing.");
        Assert.True(Count(picture, 560, 560, 720, 640, IsGreenButton) > 3000, "The continue button is missing.");
    }

    /// <summary>Places two heroes and two opponents, both sides ready, and begins the first turn, the local player's.</summary>
    private static void StartTurns(LiveBattle battle)
    {
        battle.AllLoaded();
        battle.Place(0, 2, 2);
        battle.Place(1, 1, 0);
        battle.Opponent(900, 4, 6, 2);
        battle.Opponent(901, 6, 7, 3);
        battle.OpponentReady();
        battle.Click(BattlefieldTemplate.DoneButtonPath);
        battle.NextTurn();
        Assert.Equal(ActionState.TeamBlue, battle.Battle.state);
        battle.Wait(2.0);
    }

    private static PngImage Shoot(string name, bool dev, Action<LiveBattle> play)
    {
        using var home = new TempFolder("ninefold-visual-");
        var shots = home.Combine("shots");
        Directory.CreateDirectory(shots);
        var connections = new FakeConnectionFactory();
        var options = new RaylibOptions("Ninefold") { Width = Width, Height = Height, ScreenshotFolder = shots, OpenAudio = false };
        using (var engine = new GameComposition
        {
            Backend = new RaylibBackend(options),
            Paths = new Platform.Storage.UserPaths(home.Path, home.Path),
            Settings = new GameSettings { Dev = dev },
            SignIn = new FakeSignIn(),
            Connections = connections,
            ExceptionMode = ComponentExceptionMode.Throw,
        }.Build())
        {
            engine.RunFrame();
            var battle = new LiveBattle(engine, connections, 1, 3, 5, 6, 2);
            play(battle);
            battle.Capture();
        }

        var shot = Assert.Single(Directory.GetFiles(shots, "*.png"));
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

    private static bool IsDamage((byte R, byte G, byte B) c) => c.R > 180 && c.G < 110 && c.B < 100;

    private static bool IsHeal((byte R, byte G, byte B) c) => c.G > 180 && c.R < 150 && c.B < 150;

    private static bool IsGold((byte R, byte G, byte B) c) => c.R > 180 && c.G > 140 && c.B < 140;

    private static bool IsWarm((byte R, byte G, byte B) c) => c.R > 150 && c.R > c.B + 40;

    private static bool IsGrey((byte R, byte G, byte B) c) => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 16 && c.R > 70;

    private static bool IsPurple((byte R, byte G, byte B) c) => c.R > 70 && c.B > 90 && c.G < c.R - 10 && c.G < c.B - 20;

    private static bool IsOpponentRed((byte R, byte G, byte B) c) => c.R > 190 && c.G < 110 && c.B < 110;
}
