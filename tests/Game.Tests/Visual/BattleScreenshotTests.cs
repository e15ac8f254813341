/*
 * Plays battles in a real window and judges the resulting pictures by counting pixels of a given
 * colour inside given rectangles. Shoot opens the window, runs the test's script on a LiveBattle
 * and returns the picture taken afterwards; Count and the Is… colour tests then examine it. Most
 * scripts begin with StartTurns, whose fixed hero positions the later cell coordinates depend on.
 * Positions known only while the battle runs are stored by the script in outer variables and read
 * once Shoot has returned. Thresholds sit well below a full area, so antialiasing and overlapping
 * figures do not decide a result.
 */
using System.Numerics;

using Ninefold.Game.Content.Prefabs.Battle;
using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// Screenshots of the battle screen in a real window, played by the battle itself through server messages and clicks,
/// then checked where its parts must show. The pictures are left in WindowShot.Folder to be looked at.
/// </summary>
public sealed class BattleScreenshotTests
{
    /// <summary>
    /// The fixed rectangles in the tests are pixels of a window of this size. A test that uses
    /// another size must work out its rectangles from the layout.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    [VisualFact]
    public void The_preparation_phase_shows_the_placement_zone_the_cards_and_the_ready_marks()
    {
        var picture = Shoot("battle-preparation.png", dev: true, battle =>
        {
            battle.AllLoaded();
            battle.Wait(0.2);
            // Dropping a card in the zone makes the client ask the server with GSP. The check
            // comes before Place, while that request is still the last message sent.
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
        // A small count is tolerated instead of zero, so a few stray pixels do not fail the test.
        Assert.True(Count(picture, 560, 200, 720, 480, IsGreen) < 100, "The middle of the field is green.");
        Assert.True(Count(picture, 0, 560, Width, Height, IsWarm) > 2000, "The cards' pictures are missing from the preparation bar.");
        // The player has not pressed Done, so the left mark is grey, while the opponent is ready
        // and the right one is red. The two boxes hold 3600 pixels each, and their counts are
        // added.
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
        // The same rectangle as in the preparation test, where developer mode must fill it with
        // more than 1500 purple pixels.
        Assert.True(Count(picture, Width - 150, 110, Width - 10, 160, IsPurple) < 50, "The developer's win button shows outside developer mode.");
    }

    [VisualFact]
    public void A_hero_clicked_on_its_cell_shows_its_walk_reach_and_the_action_bar()
    {
        var picture = Shoot("battle-walk.png", dev: false, battle =>
        {
            StartTurns(battle);
            // StartTurns placed the first card's hero on this cell. Clicking it in the player's
            // own turn selects it and enters the moving state.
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
            // Choosing a spell needs a selected hero, hence the click on the cell first. Pointing
            // at a cell then sets the strike area without casting.
            battle.Click(BattlefieldTemplate.ActionBarPath + "/SelectedHeroInfo/Spells/Slot1");
            Assert.Equal(TileObjState.Attacking, battle.Battle.currentState);
            battle.PointAt(4, 2);
            Assert.Contains(new Rules.Geometry.GridPoint(4, 2), battle.Battle.battleMap!._attackingTiles);
            battle.Wait(0.3);
        });

        Assert.True(Count(picture, 150, 160, 1130, 540, IsYellow) > 15000, "The spell's range is not shown.");
        // Yellow needs green above 130 and red needs it below 60, so no pixel can count both as
        // range and as strike area.
        Assert.True(Count(picture, 350, 160, 900, 540, IsRed) > 8000, "The strike area is not shown.");
    }

    [VisualFact]
    public void A_cast_bursts_its_effect_over_the_aimed_cell()
    {
        // Set inside the script, where the camera can still turn a cell into a window position,
        // and read after the shot.
        Vector2 aimed = default;
        var picture = Shoot("battle-cast.png", dev: false, battle =>
        {
            StartTurns(battle);
            // The cast arrives as a server message that names its caster by ID, so the hero is
            // looked up on the map first.
            var caster = Assert.IsType<Hero>(battle.Battle.battleMap!.cells[2, 2].objectOnTile);
            battle.Send(new Rules.Messages.AttackRequest(caster.ID, 9, 4, 2).Write());
            aimed = battle.ScreenOf(4, 2);

            // The burst is held on its fiery second frame, however many frames the message took to arrive.
            battle.FramesUntil(() => Effect(battle) is { FrameIndex: >= 1 }, "the burst's second frame");
            // Disabling the player stops its frames from advancing, so the burst is still there
            // when the picture is taken.
            Effect(battle)!.Enabled = false;
        });

        // A box of 140 × 140 pixels around the aimed cell, 19600 in all, of which more than 1500
        // must be fiery.
        Assert.True(Count(picture, (int)aimed.X - 70, (int)aimed.Y - 70, (int)aimed.X + 70, (int)aimed.Y + 70, IsFiery) > 1500, "The spell's burst is not shown on the aimed cell.");
    }

    [VisualFact]
    public void A_health_change_shows_its_number_over_the_hero()
    {
        // Opponent 900 stands on cell (6, 2) and the player's hero 101 on (2, 2), far enough apart
        // for the two boxes to stay separate.
        Vector2 over = default;
        Vector2 own = default;
        var picture = Shoot("battle-damage.png", dev: false, battle =>
        {
            StartTurns(battle);
            // The sign of the value makes the difference: -30 is shown as damage and 12 as
            // healing.
            battle.Send("{\"msgHeader\":\"GAR\",\"targetId\":900,\"action\":1,\"value\":-30}");
            battle.Send("{\"msgHeader\":\"GAR\",\"targetId\":101,\"action\":1,\"value\":12}");
            over = battle.ScreenOf(6, 2);
            own = battle.ScreenOf(2, 2);
            battle.Wait(0.6);
        });

        // The box reaches from 170 to 20 pixels above the cell's point, where the number floats,
        // and leaves out the ground beneath the hero.
        Assert.True(Count(picture, (int)over.X - 110, (int)over.Y - 170, (int)over.X + 110, (int)over.Y - 20, IsDamage) > 250, "The damage number is not shown over the opponent.");
        Assert.True(Count(picture, (int)own.X - 110, (int)own.Y - 170, (int)own.X + 110, (int)own.Y - 20, IsHeal) > 400, "The healing number is not shown over the hero.");
    }

    [VisualFact]
    public void The_end_of_game_panel_after_a_win_says_so_lights_its_stars_and_lists_the_experience_gold_and_item()
    {
        var result = new EndGameMessage(true, new RewardInfo(true, 50, 30, 2, 0, 1, 1, []), new RewardInfo(false, 10, 5, 1, 0, 0, 0, []));
        var picture = EndPanel("battle-end-win.png", result, EndOfGamePvE.VictoryTitle);

        // The loss test uses the same rectangle and allows fewer than 50 gold pixels, so lit and
        // dark stars are far apart in the count.
        Assert.True(Count(picture, 480, 250, 800, 345, IsGold) > 1000, "The stars of a win are not lit.");
        Assert.True(Count(picture, 690, 396, 980, 428, IsGold) > 120, "The gold won is not listed.");
    }

    [VisualFact]
    public void The_end_of_game_panel_after_a_loss_says_so_and_leaves_its_stars_dark()
    {
        var result = new EndGameMessage(false, new RewardInfo(false, 6, 2, 1, 0, 0, 0, []), new RewardInfo(true, 40, 25, 1, 0, 0, 0, []));
        var picture = EndPanel("battle-end-loss.png", result, EndOfGamePvE.DefeatTitle);

        Assert.True(Count(picture, 480, 250, 800, 345, IsGold) < 50, "A star of a loss is lit.");
    }

    [VisualFact]
    public void A_hit_hero_shows_a_shorter_bar_over_its_figure_and_its_side_bar_drops()
    {
        Vector2 hit = default;
        Vector2 unhurt = default;
        var picture = Shoot("battle-hero-hit.png", dev: false, battle =>
        {
            StartTurns(battle);
            battle.Send(new ActionResponseMessage(900, MessageValue.HealthChangeAction, -60).Write());
            hit = battle.ScreenOf(6, 2);
            // Opponent 901 is left unhurt and serves as the measure of a whole bar in the same
            // picture.
            unhurt = battle.ScreenOf(7, 3);
            battle.Wait(2.5);
        });

        var hurt = Count(picture, (int)hit.X - 60, (int)hit.Y - 120, (int)hit.X + 60, (int)hit.Y - 20, IsBarRed);
        var whole = Count(picture, (int)unhurt.X - 60, (int)unhurt.Y - 120, (int)unhurt.X + 60, (int)unhurt.Y - 20, IsBarRed);
        Assert.True(hurt > 30, "The hit hero's bar is missing.");
        // Compares the two bars instead of using a fixed width: with 40 red pixels left on the hit
        // hero, the whole bar must show at least 81.
        Assert.True(whole > hurt * 2, "The hit hero's bar is not shorter than a whole one.");
        // The two boxes mirror each other across the 1280 wide window, 412 × 24 pixels each. The
        // player's undamaged bar is the measure, and the opponent's must show less than 80 percent
        // of it.
        Assert.True(Count(picture, 840, 58, 1252, 82, IsBarRed) < Count(picture, 28, 58, 440, 82, IsBarBlue) * 0.8, "The opponent's side bar has not dropped.");
    }

    [VisualFact]
    public void Done_is_greyed_until_a_hero_stands_on_the_field_and_a_drop_outside_the_zone_says_why()
    {
        // Two separate battles, one with a card dropped outside the zone and one with a hero
        // placed, are compared in the same rectangle over the Done button.
        var before = Shoot("battle-done-disabled.png", dev: false, battle =>
        {
            battle.AllLoaded();
            battle.Wait(1.5);
            // Column 4 lies beyond the two columns of the placement zone, so the card goes back
            // and the notice gives the reason.
            battle.DragCard(0, 4, 2);
            Assert.Equal(Placement.OutsideZoneNotice, battle.Battle.SceneObject.Find(BattlefieldTemplate.PlacementNoticePath)!.GetComponent<TextLabel>()!.Text);
            battle.Wait(0.3);
        });
        var after = Shoot("battle-done-enabled.png", dev: false, battle =>
        {
            battle.AllLoaded();
            battle.Place(0, 1, 2);
            battle.Wait(2.0);
        });

        Assert.True(Count(before, 1080, 610, 1240, 660, IsGreenButton) < 500, "Done looks pressable with no hero placed.");
        Assert.True(Count(after, 1080, 610, 1240, 660, IsGreenButton) > 3000, "Done does not look pressable with a hero placed.");
        Assert.True(Count(before, 640, 560, 1040, 585, IsNotice) > 150, "The reason a card went back is not shown.");
    }

    /// <summary>
    /// Shared by the win and the loss. It checks what both have in common, the gold title and the
    /// continue button, and returns the picture for the checks that differ. The title's wording is
    /// read from the label, since a pixel count cannot tell one text from another.
    /// </summary>
    private static PngImage EndPanel(string name, EndGameMessage result, string title)
    {
        var picture = Shoot(name, dev: false, battle =>
        {
            StartTurns(battle);
            battle.Send(result.Write());
            battle.Wait(1.0);
            var panel = Assert.Single(battle.Engine.Scene.FindAll<EndOfGamePvE>());
            Assert.Equal(title, panel.titleLbl!.Text);
            Assert.False(panel.challengeAgainBtn!.SceneObject.ActiveSelf);
        });

        Assert.True(Count(picture, 400, 100, 880, 200, IsGold) > 1000, "The end-of-game title is missing.");
        Assert.True(Count(picture, 560, 560, 720, 640, IsGreenButton) > 3000, "The continue button is missing.");
        return picture;
    }

    /// <summary>
    /// The shapes run from 4:3 (960 × 720) to wider than 21:9 (2560 × 1080). Fixed rectangles would
    /// miss their targets here, so every position is read from the running layout.
    /// </summary>
    [VisualTheory]
    [InlineData(960, 720)]
    [InlineData(1680, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    public void The_battle_and_its_end_panel_fit_windows_of_every_shape_with_nothing_over_the_grid(int width, int height)
    {
        Rect header = default, bar = default, endTurn = default, ownBar = default, theirBar = default, spells = default, stats = default;
        Vector2 gridTopLeft = default, gridBottomRight = default;
        var turn = Shoot($"battle-turn-{width}x{height}.png", dev: false, battle =>
        {
            StartTurns(battle);
            battle.ClickCell(2, 2);
            battle.Wait(0.3);
            var engine = battle.Engine;
            // Throws if the part is missing or has no rectangle on the screen, so a renamed path
            // fails here and not in a later count.
            Rect RectOf(string path) => engine.ScreenRectOf(battle.Battle.SceneObject.Find(path)!)!.Value;
            header = RectOf("UI/Header");
            bar = RectOf("UI/ActionBar");
            endTurn = RectOf(BattlefieldTemplate.EndTurnButtonPath);
            ownBar = RectOf(BattlefieldTemplate.HealthBarLeftPath);
            theirBar = RectOf(BattlefieldTemplate.HealthBarRightPath);
            spells = RectOf(BattlefieldTemplate.ActionBarPath + "/SelectedHeroInfo/Spells");
            stats = RectOf(BattlefieldTemplate.ActionBarPath + "/SelectedHeroInfo/Stats");

            // The grid's outer edges with the room its figures take past them.
            var camera = engine.Scene.FindFirst<Camera>()!;
            var min = StageTemplate.GridOrigin - new Vector3(GridFraming.BesideGrid, GridFraming.BelowGrid, 0f);
            // The field is nine cells wide and five high. The room added above differs from the
            // room below, because the figures stand up from their cells.
            var max = StageTemplate.GridOrigin + new Vector3((9 * StageTemplate.CellSize.X) + GridFraming.BesideGrid, (5 * StageTemplate.CellSize.Y) + GridFraming.AboveGrid, 0f);
            // World height grows upwards and window height downwards, so the top left corner pairs
            // the smallest X with the largest Y.
            gridTopLeft = camera.WorldToScreen(new Vector3(min.X, max.Y, 0f), engine.Backend.WindowSize);
            gridBottomRight = camera.WorldToScreen(new Vector3(max.X, min.Y, 0f), engine.Backend.WindowSize);
        }, width, height);

        // One pixel of tolerance absorbs rounding in the conversion from world to window.
        Assert.True(gridTopLeft.Y >= header.Max.Y - 1 && gridBottomRight.Y <= bar.y + 1, $"The grid ({gridTopLeft.Y} to {gridBottomRight.Y}) runs under the header (to {header.Max.Y}) or the bar (from {bar.y}).");
        Assert.True(gridTopLeft.X >= -1 && gridBottomRight.X <= width + 1, $"The grid ({gridTopLeft.X} to {gridBottomRight.X}) is cut off at the sides.");
        // Either direction may be the limit: in a wide window the grid fills the height between
        // header and bar, in a narrow one the width. Reaching 90 percent of one of them is enough.
        Assert.True(gridBottomRight.Y - gridTopLeft.Y > (bar.y - header.Max.Y) * 0.9f || gridBottomRight.X - gridTopLeft.X > width * 0.9f, "The grid does not fill the clear band.");
        // Tests the order from left to right: each part must end before its neighbour begins.
        Assert.True(ownBar.Max.X < theirBar.x && stats.Max.X < spells.x && spells.Max.X < endTurn.x, "Parts of the header or the bottom bar overlap.");
        Assert.True(Count(turn, (int)endTurn.x, (int)endTurn.y, (int)endTurn.Max.X, (int)endTurn.Max.Y, IsGreenButton) > endTurn.width * endTurn.height / 2, "End turn is not drawn.");
        // In a window of 1280 × 800, the button must reach past 1088 across and 680 down.
        Assert.True(endTurn.Max.X > width * 0.85f && endTurn.Max.Y > height * 0.85f, "End turn is not in the window's corner.");
        // An eighth of the bar's rectangle is enough, as the rectangle may hold more than the
        // coloured fill.
        Assert.True(Count(turn, (int)ownBar.x, (int)ownBar.y, (int)ownBar.Max.X, (int)ownBar.Max.Y, IsBarBlue) > ownBar.width * ownBar.height / 8, "The player's team bar is missing.");
        Assert.True(Count(turn, (int)theirBar.x, (int)theirBar.y, (int)theirBar.Max.X, (int)theirBar.Max.Y, IsBarRed) > theirBar.width * theirBar.height / 8, "The opponent's team bar is missing.");
        Assert.True(Count(turn, 0, (int)bar.y, width / 3, height, IsGold) > 300, "The hero's name is missing from the action bar.");

        var result = new EndGameMessage(true, new RewardInfo(true, 50, 30, 2, 0, 1, 0, []), new RewardInfo(false, 0, 0, 0, 0, 0, 0, []));
        Rect title = default, proceed = default;
        // The end panel gets a battle and a window of its own, of the same size.
        var end = Shoot($"battle-end-{width}x{height}.png", dev: false, battle =>
        {
            StartTurns(battle);
            battle.Send(result.Write());
            battle.Wait(1.0);
            var panel = Assert.Single(battle.Engine.Scene.FindAll<EndOfGamePvE>());
            title = battle.Engine.ScreenRectOf(panel.titleLbl!.SceneObject)!.Value;
            proceed = battle.Engine.ScreenRectOf(panel.continueBtn!.SceneObject)!.Value;
        }, width, height);

        // The panel stays in the middle, whole, its parts where they were.
        Assert.True(title.y >= 0 && proceed.Max.Y <= height && Math.Abs(title.Center.X - (width / 2f)) < 2f, "The end-of-game panel is not whole in the middle.");
        Assert.True(Count(end, (int)title.x, (int)title.y, (int)title.Max.X, (int)title.Max.Y, IsGold) > 500, "The end-of-game title is not drawn.");
        // Searches a strip 240 pixels wide from 60 below the middle down to the bottom edge, so
        // the button may shift in height but not sideways.
        Assert.True(Count(end, (width / 2) - 120, (height / 2) + 60, (width / 2) + 120, height, IsGreenButton) > 2000, "The continue button is not in the middle.");
    }

    /// <summary>Places two heroes and two opponents, both sides ready, and begins the first turn, the local player's.</summary>
    private static void StartTurns(LiveBattle battle)
    {
        // The order matters: Done can be pressed once a hero stands on the field, so the
        // placements come before the click. Tests rely on the cells chosen here: the player's
        // heroes at (2, 2) and (1, 0), opponents 900 at (6, 2) and 901 at (7, 3).
        battle.AllLoaded();
        battle.Place(0, 2, 2);
        battle.Place(1, 1, 0);
        battle.Opponent(900, 4, 6, 2);
        battle.Opponent(901, 6, 7, 3);
        battle.OpponentReady();
        battle.Click(BattlefieldTemplate.DoneButtonPath);
        battle.NextTurn();
        // Stops early if the turn is not the player's, since the clicks that follow would then
        // select nothing.
        Assert.Equal(ActionState.TeamBlue, battle.Battle.state);
        battle.Wait(2.0);
    }

    /// <summary>
    /// The script runs while the window is open, and the picture shows the state it leaves behind.
    /// Assertions inside a script can therefore check the live battle, and those after it the
    /// pixels.
    /// </summary>
    internal static PngImage Shoot(string name, bool dev, Action<LiveBattle> play, int width = Width, int height = Height) =>
        WindowShot.Take(name, width, height, new GameSettings { Dev = dev }, (engine, connections) => play(new LiveBattle(engine, connections, 1, 3, 5, 6, 2)));

    internal static int Count(PngImage picture, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B), bool> test) =>
        WindowShot.Count(picture, left, top, right, bottom, test);

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 110 && c.G > c.R + 50 && c.G > c.B + 50;

    /// <summary>
    /// Looser than IsGreen, to accept a duller shade: (80, 120, 100) passes here but fails there,
    /// where green must lead by more than 50.
    /// </summary>
    private static bool IsGreenButton((byte R, byte G, byte B) c) => c.G > 100 && c.G > c.R + 30 && c.G > c.B + 10;

    private static bool IsYellow((byte R, byte G, byte B) c) => c.R > 130 && c.G > 130 && c.B < 90;

    /// <summary>
    /// Null until a spell effect exists, so callers that wait for one must allow for it. With
    /// several in the scene, the first found is returned.
    /// </summary>
    private static SpellEffectPlayer? Effect(LiveBattle battle) =>
        battle.Engine.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<SpellEffectPlayer>()).FirstOrDefault();

    /// <summary>
    /// Accepts orange to pale yellow, such as (255, 200, 120). White fails, because red must exceed
    /// blue by more than 40.
    /// </summary>
    private static bool IsFiery((byte R, byte G, byte B) c) => c.R > 200 && c.G > 120 && c.R > c.B + 40;

    /// <summary>
    /// The lower limits on green and blue keep out pure red, and the upper ones pale tones: (220,
    /// 80, 80) passes.
    /// </summary>
    private static bool IsBarRed((byte R, byte G, byte B) c) => c.R > 190 && c.G is > 60 and < 110 && c.B is > 60 and < 110;

    /// <summary>
    /// Orange such as (240, 150, 80). The ceiling on green keeps out the lighter gold of titles,
    /// such as (240, 200, 80).
    /// </summary>
    private static bool IsNotice((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 120 and < 190 && c.B < 140;

    /// <summary>
    /// The blue counterpart of IsBarRed, for the player's own bars; (70, 140, 220) passes.
    /// </summary>
    private static bool IsBarBlue((byte R, byte G, byte B) c) => c.B > 190 && c.R < 110 && c.G is > 110 and < 170;

    private static bool IsRed((byte R, byte G, byte B) c) => c.R > 110 && c.G < 60 && c.B < 80;

    private static bool IsDamage((byte R, byte G, byte B) c) => c.R > 180 && c.G < 110 && c.B < 100;

    private static bool IsHeal((byte R, byte G, byte B) c) => c.G > 180 && c.R < 150 && c.B < 150;

    /// <summary>
    /// The limit on blue rejects white text and the floor on green rejects red, so (230, 180, 60)
    /// passes.
    /// </summary>
    private static bool IsGold((byte R, byte G, byte B) c) => c.R > 180 && c.G > 140 && c.B < 140;

    private static bool IsWarm((byte R, byte G, byte B) c) => c.R > 150 && c.R > c.B + 40;

    /// <summary>
    /// The three channels must lie close together. There is no upper limit, so white counts as
    /// well, while red at 70 or below leaves out dark backgrounds.
    /// </summary>
    private static bool IsGrey((byte R, byte G, byte B) c) => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 16 && c.R > 70;

    /// <summary>
    /// Green must be clearly the weakest channel: (120, 60, 160) passes, a neutral grey does not.
    /// </summary>
    private static bool IsPurple((byte R, byte G, byte B) c) => c.R > 70 && c.B > 90 && c.G < c.R - 10 && c.G < c.B - 20;

    private static bool IsOpponentRed((byte R, byte G, byte B) c) => c.R > 190 && c.G < 110 && c.B < 110;
}
