/*
 * Plays the battle screen through clicks, pointer moves, direct calls and passing frames, and
 * checks its state, labels, tinted cells, sounds and sent messages. The fixture has already opened
 * the screen, so each test begins in preparation, before all have loaded. AllLoaded starts the
 * preparation countdown, the first EndTurn begins BLUE's turn 1, and later ones swap sides until
 * EndGame; the fixture's StartTurns does the first two steps together. The countdown moves with
 * frames, so timing tests set FrameStep to half a second or count frames.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Battle;

public sealed class ControllerTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    public void Dispose() => _battle.Dispose();

    private BattleManager Battle => _battle.Battle;

    /// <summary>
    /// The path starts at the battle screen's own object. A path that leads nowhere ends the test
    /// with a null reference, as the ! operators check nothing at run time.
    /// </summary>
    private TextLabel Label(string path) => Battle.SceneObject.Find(path)!.GetComponent<TextLabel>()!;

    [Fact]
    public void Set_up_plays_the_battle_music_shows_the_preparation_highlights_the_placement_zone_and_sends_GCL()
    {
        _battle.Game.RunFrames(90);
        Assert.Contains(_battle.Audio.Calls, c => c.Contains("Sounds/BGM/bgm_guild", StringComparison.Ordinal));
        Assert.True(Battle.prepBar!.ActiveSelf);
        Assert.True(Battle.waitingForAll!.ActiveSelf);
        Assert.False(Battle.actionBar!.ActiveSelf);
        Assert.False(Battle.enemyTurnLbl!.SceneObject.ActiveSelf);
        Assert.False(Battle.endTurnBtn!.SceneObject.ActiveSelf);
        Assert.False(Battle.SceneObject.Find("UI/Header/HPBarLeft")!.ActiveSelf);
        Assert.False(Battle.SceneObject.Find("UI/Header/HPBarRight")!.ActiveSelf);
        // No ClearSent has run, so the filter picks GCL out of whatever was sent before. The list
        // of one shows that 90 further frames did not send it again.
        Assert.Equal(["{\"msgHeader\":\"GCL\"}"], _battle.Sent.Where(m => m.Contains("GCL", StringComparison.Ordinal)));
        // The placement zone is the two left columns, x 0 and 1, in the order in which Cells lists
        // them.
        Assert.Equal(GridSize.Field.Cells().Where(c => c.X <= 1), _battle.Grid._walkingTiles);
        Assert.Same(Battle.timerText, Label("UI/Header/Turn/TurnTimer"));
    }

    [Fact]
    public void Before_all_have_loaded_the_countdown_stands_still_and_taps_do_nothing_and_AllLoaded_works_once()
    {
        _battle.SpawnBlue(101, 0, 0);
        _battle.Game.RunFrames(10);
        // Before AllLoaded the label is empty rather than "0", and ten frames leave the time at 0.
        Assert.Equal(string.Empty, Label("UI/Header/Turn/TurnTimer").Text);
        Assert.Equal(0f, Battle.TurnTimeLeft);

        Battle.AllLoaded();
        Assert.Equal(("Preparation", "Preparation", 30f), (Battle._goTurnChangeText!.Text, Battle.turnText!.Text, Battle.TurnTimeLeft));
        Assert.False(Battle.waitingForAll!.ActiveSelf);
        Assert.True(Battle._goTurnChange!.ActiveSelf);
        // Sixty frames take one second off the 30. The second AllLoaded would put the time back to
        // 30 if it were not ignored. The comparison uses two decimals because the time is a sum of
        // small float steps.
        _battle.Game.RunFrames(60);
        Battle.AllLoaded();
        Assert.Equal(29f, Battle.TurnTimeLeft, 2);
        Assert.Equal("29", Label("UI/Header/Turn/TurnTimer").Text);

        // The battle is still in preparation, so even a tap on the player's own hero selects
        // nothing.
        _battle.ClickCell(0, 0);
        Assert.Null(Battle.selectedHero);
    }

    /// <summary>
    /// One frame of half a second passes, so each row lands on a half: 3 becomes 2.5 and shows 2, 4
    /// becomes 3.5 and shows 4, 1 becomes 0.5 and shows 0. Rounding halves up would show 3, 4 and
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(3, "2")]
    [InlineData(4, "4")]
    [InlineData(1, "0")]
    [InlineData(31, "30")]
    public void The_countdown_is_shown_rounded_half_to_even(int turnTime, string shown)
    {
        _battle.StartTurns(turnTime);
        _battle.Game.Host.Backend.FrameStep = 0.5f;
        _battle.Game.RunFrames();
        Assert.Equal(shown, Battle.timerText!.Text);
    }

    [Fact]
    public void The_warning_plays_once_per_countdown_and_is_re_armed_only_after_a_countdown_ran_out()
    {
        _battle.StartTurns(5);
        _battle.Game.Host.Backend.FrameStep = 0.5f;
        // Two half-second steps leave 4 seconds, which is still silent; the third leaves 3.5 and
        // plays the warning.
        _battle.Game.RunFrames(2);
        Assert.Equal(0, Warnings());
        _battle.Game.RunFrames();
        Assert.Equal(1, Warnings());
        Assert.Equal((1f, "Sounds/SFX/3210_countdown"), (_battle.Audio.PlayedOnce[0].Volume, _battle.Audio.PlayedOnce[0].Clip.Path));
        // Six more steps leave 0.5 seconds, shown as 0, with no second warning on the way down.
        _battle.Game.RunFrames(6);
        Assert.Equal(1, Warnings());
        Assert.Equal("0", Battle.timerText!.Text);
        // These steps take the countdown to its end, which clears the flag and lets the next
        // countdown warn again.
        _battle.Game.RunFrames(2);
        Assert.Equal("0", Battle.timerText.Text);
        Assert.False(Battle.TurnTimerWarningPlayd);

        Battle.EndTurn(5);
        _battle.Game.RunFrames(4);
        Assert.Equal(2, Warnings());
        // The countdown is replaced with 3 seconds left, after its warning has played, so the flag
        // stays set. The new one falls to 0.5 seconds without a sound and the total stays at 2.
        Battle.EndTurn(5);
        _battle.Game.RunFrames(9);
        Assert.Equal(2, Warnings());
    }

    [Fact]
    public void The_first_turn_after_preparation_is_BLUEs_turn_1_and_later_turns_alternate()
    {
        // The moved mark here and the Moving state below are leftovers that the turn change must
        // clear; without them the checks for false and None would pass by themselves.
        _battle.SpawnBlue(101, 0, 0).hasMoved = true;
        Battle.AllLoaded();
        Battle.currentState = TileObjState.Moving;
        Battle.EndTurn(20);
        Assert.Equal((ActionState.TeamBlue, 1, "Your turn", "Turn 1", "Turn 1", TileObjState.None), (Battle.state, Battle.Turn, Battle.turnText!.Text, Label("UI/Header/Turn/TurnCount").Text, Battle._goTurnChangeText!.Text, Battle.currentState));
        Assert.False(Battle.prepBar!.ActiveSelf);
        Assert.False(Battle.SceneObject.Find("UI/Header/ReadyOne")!.ActiveSelf);
        Assert.False(Battle.SceneObject.Find("UI/Header/ReadyTwo")!.ActiveSelf);
        Assert.True(Battle.SceneObject.Find("UI/Header/HPBarLeft")!.ActiveSelf);
        Assert.True(Battle.endTurnBtn!.SceneObject.ActiveSelf);
        Assert.False(Battle.enemyTurnLbl!.SceneObject.ActiveSelf);
        // The placement zone's tint goes when preparation ends.
        Assert.Empty(_battle.Grid._walkingTiles);
        Assert.Equal(20f, Battle.TurnTimeLeft);
        Assert.False(_battle.Grid.units[TeamID.BLUE][0].hasMoved);
        Assert.Equal("TurnChangeText", Battle._goTurnChange!.GetComponent<Platform.Animation.Animator>()!.CurrentStateName);

        Battle.EndTurn(20);
        Assert.Equal((ActionState.TeamRed, "Opponent's turn", "Turn 2"), (Battle.state, Battle.turnText.Text, Label("UI/Header/Turn/TurnCount").Text));
        Assert.False(Battle.endTurnBtn.SceneObject.ActiveSelf);
        Assert.True(Battle.enemyTurnLbl.SceneObject.ActiveSelf);
        Battle.EndTurn(20);
        Assert.Equal(ActionState.TeamBlue, Battle.state);

        // This was turn 3. After the end, EndTurn still raises the count to 4 and takes over the 7
        // seconds, but the state stays End.
        Battle.EndGame(null);
        Battle.EndTurn(7);
        Assert.Equal((ActionState.End, 4, 7f), (Battle.state, Battle.Turn, Battle.TurnTimeLeft));
    }

    /// <summary>
    /// Each row gives the case, the kind of message the tap sends (null for none), whether a hero
    /// is selected afterwards and the state afterwards. The text is also the key for the switch and
    /// the later checks in the test, so a row must be renamed in all those places.
    /// </summary>
    public static TheoryData<string, string?, bool, TileObjState> ClickRows => new()
    {
        { "red selected, any cell", null, false, TileObjState.None },
        { "attacking, area cell, own turn", "GAS", false, TileObjState.None },
        { "attacking, area cell, has attacked", null, false, TileObjState.None },
        { "attacking, area cell, opponent's turn", null, false, TileObjState.None },
        { "attacking, other cell", null, false, TileObjState.None },
        { "moving, walk cell, own turn", "GAM", true, TileObjState.Moving },
        { "moving, walk cell, opponent's turn", null, true, TileObjState.Moving },
        { "moving, other cell", null, false, TileObjState.None },
        { "own selected, no action", null, false, TileObjState.None },
        { "nothing selected, red hero", null, true, TileObjState.None },
        { "nothing selected, own unmoved hero", null, true, TileObjState.Moving },
        { "nothing selected, own moved hero", null, true, TileObjState.None },
        { "nothing selected, empty cell", null, false, TileObjState.None },
        { "nothing selected, own hero while aiming", null, false, TileObjState.Attacking },
        { "pending", null, true, TileObjState.Pending },
    };

    [Theory]
    [MemberData(nameof(ClickRows))]
    public void A_tap_on_the_grid_follows_the_click_table(string row, string? sent, bool selectedAfter, TileObjState stateAfter)
    {
        var own = _battle.SpawnBlue(101, 2, 2);
        var red = _battle.SpawnRed(900, 6, 2);
        _battle.StartTurns();
        var spell = own.hero!.playerHero!.spellData[0]!;
        // The player's own hero stands here, so a row without a case of its own, such as the
        // unmoved hero, taps that hero.
        var cell = (2, 2);
        switch (row)
        {
            case "red selected, any cell":
                red.Select();
                cell = (4, 4);
                break;
            case "attacking, area cell, own turn" or "attacking, area cell, has attacked" or "attacking, area cell, opponent's turn":
                if (row.EndsWith("has attacked", StringComparison.Ordinal))
                {
                    own.hasAttacked = true;
                }

                if (row.EndsWith("opponent's turn", StringComparison.Ordinal))
                {
                    // The turn must pass before the aiming starts, because EndTurn sets
                    // currentState back to None and would undo it.
                    Battle.EndTurn(30);
                }

                own.WantToAttack(spell);
                // The preview puts the strike on (3, 2), which makes it the area cell that the tap
                // must hit.
                own.SpellPreview(new Vector2(3, 2));
                Battle.currentState = TileObjState.Attacking;
                cell = (3, 2);
                break;
            case "attacking, other cell":
                own.WantToAttack(spell);
                cell = (8, 0);
                break;
            case "moving, walk cell, own turn":
                own.WantToMove();
                // Two steps from the hero, within its movement of 3; the "other cell" row taps (8,
                // 4), eight steps away.
                cell = (2, 4);
                break;
            case "moving, walk cell, opponent's turn":
                Battle.EndTurn(30);
                own.WantToMove();
                cell = (2, 4);
                break;
            case "moving, other cell":
                own.WantToMove();
                cell = (8, 4);
                break;
            case "own selected, no action":
                own.Select();
                cell = (3, 3);
                break;
            case "nothing selected, red hero":
                cell = (6, 2);
                break;
            case "nothing selected, own moved hero":
                // A moved hero can still be selected, but the state stays None instead of going to
                // Moving.
                own.hasMoved = true;
                break;
            case "nothing selected, empty cell":
                cell = (4, 0);
                break;
            case "nothing selected, own hero while aiming":
                // No hero is selected here; the state alone is enough to make the tap do nothing.
                Battle.currentState = TileObjState.Attacking;
                break;
            case "pending":
                own.Select();
                // Pending blocks the tap: on an empty cell it would otherwise drop the selection,
                // as in the row with no action.
                Battle.currentState = TileObjState.Pending;
                cell = (0, 0);
                break;
        }

        // The pointer rests on the cell for a frame before the click, as a real one would.
        // Clearing comes after that, so Sent holds just what the tap caused.
        _battle.PointAt(new GridPoint(cell.Item1, cell.Item2));
        _battle.ClearSent();
        _battle.ClickCell(cell.Item1, cell.Item2);

        // SingleOrDefault gives null when nothing was sent, matching the null rows, and throws if
        // one tap sent two messages.
        Assert.Equal(sent, _battle.Sent.Select(KindOf).SingleOrDefault());
        Assert.Equal(selectedAfter, Battle.selectedHero != null);
        Assert.Equal(stateAfter, Battle.currentState);
        if (sent == "GAS")
        {
            Assert.Equal(new AttackRequest(101, 1, 3, 2).Write(), _battle.Sent[0]);
        }

        if (row.StartsWith("moving, walk cell", StringComparison.Ordinal))
        {
            // The walk tint goes and the hero stays selected in both turns, although the move is
            // sent only in the player's own.
            Assert.Empty(_battle.Grid._walkingTiles);
            Assert.Same(own, Battle.selectedHero);
        }

        if (row == "nothing selected, red hero")
        {
            Assert.Same(red, Battle.selectedHero);
            Assert.True(Battle.actionBar!.ActiveSelf);
            // An opponent's hero can be inspected in the action bar, but it offers no cells to
            // walk to.
            Assert.Empty(_battle.Grid._walkingTiles);
        }

        if (row == "nothing selected, own unmoved hero")
        {
            Assert.NotEmpty(_battle.Grid._walkingTiles);
        }

        if (row == "moving, walk cell, own turn")
        {
            Assert.Equal(new MoveUnitRequest(101, 2, 4).Write(), _battle.Sent[0]);
        }
    }

    [Fact]
    public void Taps_do_nothing_during_preparation_and_after_the_end()
    {
        _battle.SpawnBlue(101, 2, 2);
        Battle.AllLoaded();
        _battle.ClickCell(2, 2);
        Assert.Null(Battle.selectedHero);
        // The game ends out of BLUE's turn, in which the same tap would select the hero, so the
        // result comes from the end and not from preparation.
        Battle.EndTurn(30);
        Battle.EndGame(null);
        _battle.ClickCell(2, 2);
        Assert.Null(Battle.selectedHero);
    }

    [Fact]
    public void While_aiming_the_pointer_over_a_range_cell_previews_the_strike_and_off_the_range_shows_the_range_alone()
    {
        var own = _battle.SpawnBlue(101, 2, 2);
        _battle.StartTurns();
        // The second slot holds spell 3, whose strike is a column of three: aimed at (3, 2), it
        // covers rows 1 to 3 of column 3.
        own.WantToAttack(own.hero!.playerHero!.spellData[1]);
        _battle.PointAt(new GridPoint(3, 2));
        Assert.Equal([new(3, 1), new(3, 2), new(3, 3)], _battle.Grid._attackingTiles);
        Assert.Equal(5, _battle.Grid._rangeTiles.Count);
        // Off the range the strike goes, but the five range cells and the aiming stay, so the
        // player can move back and aim again.
        _battle.PointAt(new GridPoint(7, 0));
        Assert.Empty(_battle.Grid._attackingTiles);
        Assert.Equal(5, _battle.Grid._rangeTiles.Count);
        Assert.Equal(TileObjState.Attacking, Battle.currentState);
    }

    [Fact]
    public void The_action_bar_follows_the_selected_hero_its_health_and_its_spells()
    {
        var own = _battle.SpawnBlue(101, 2, 2, health: 90);
        _battle.StartTurns();
        own.Select();
        _battle.Game.RunFrames();
        var bar = Battle.actionBar!;
        Assert.True(bar.ActiveSelf);
        Assert.Equal("Brann Stoneward", Label("UI/ActionBar/Action/SelectedHeroInfo/Name").Text);
        Assert.Equal("Lv. 3", Label("UI/ActionBar/Action/SelectedHeroInfo/Stats/LvlLbl").Text);
        // Health is the 90 passed above; 12, 4 and 3 are the attack, shield and default movement
        // that SpawnBlue sends.
        Assert.Equal(["90", "12", "4", "3"], new[] { "HP", "Attack", "Shield", "Movement" }.Select(s => Label($"UI/ActionBar/Action/SelectedHeroInfo/Stats/{s}/Value/Text").Text));
        Assert.Same(own.hero!.playerHero, bar.Find("SelectedHeroInfo/Avatar/HeroListItem")!.GetComponent<PrepHeroItem>()!.hero);
        var slots = Enumerable.Range(1, 4).Select(i => bar.Find($"SelectedHeroInfo/Spells/Slot{i}")!.GetComponent<SkillBtn>()!).ToList();
        Assert.Equal(["Pebble Shot", own.hero.playerHero!.spellData[1]!.Name], slots.Take(2).Select(s => s.spellName!.Text));
        // The hero knows two spells, so the third and fourth slots cannot be pressed.
        Assert.All(slots.Skip(2), s => Assert.False(s.btn!.Interactable));

        Battle.OnActionResponse(101, 1, -15);
        // The label is brought up to date by a frame, not by the response itself, so one has to
        // run before 90 - 15 shows as 75.
        _battle.Game.RunFrames();
        Assert.Equal("75", Label("UI/ActionBar/Action/SelectedHeroInfo/Stats/HP/Value/Text").Text);

        slots[0].btn!.Click();
        Assert.Equal((TileObjState.Attacking, 1), (Battle.currentState, Battle.activeSpell!.ID));
        Assert.NotEmpty(_battle.Grid._rangeTiles);

        // The bar follows selectedHero from frame to frame, so clearing the field is enough to
        // hide it.
        Battle.selectedHero = null;
        _battle.Game.RunFrames();
        Assert.False(bar.ActiveSelf);
    }

    [Fact]
    public void A_spell_button_for_an_empty_slot_is_covered_and_dead_and_filling_it_again_leaves_one_listener()
    {
        var button = Battle.actionBar!.Find("SelectedHeroInfo/Spells/Slot1")!.GetComponent<SkillBtn>()!;
        var spell = _battle.Game.Client.me!.heroes![0].spellData[0]!;
        button.ChangeBtn(spell);
        button.ChangeBtn(null);
        Assert.True(button.locked!.SceneObject.ActiveSelf);
        Assert.False(button.spellTexture!.SceneObject.Parent!.ActiveSelf);
        Assert.False(button.spellName!.SceneObject.ActiveSelf);
        Assert.False(button.btn!.Interactable);
        // Emptying the slot leaves the former spell in the field, so the button's Interactable,
        // not its spell, tells whether the slot is filled.
        Assert.Same(spell, button.spell);

        button.ChangeBtn(spell);
        button.ChangeBtn(spell);
        Assert.False(button.locked.SceneObject.ActiveSelf);
        Assert.True(button.spellTexture.SceneObject.Parent.ActiveSelf);
        Assert.True(button.spellName.SceneObject.ActiveSelf);
        Assert.True(button.btn.Interactable);
        // The button has now been filled three times. One listener means that each fill replaces
        // the last; if they piled up, one click would start the spell several times.
        Assert.Equal(1, button.btn.OnClick.ListenerCount);
        Assert.Same(spell.sprite, button.spellTexture.Picture);
    }

    /// <summary>
    /// The hero is sent with health alone, so 20 is also its full health. The text shows the change
    /// as sent, not as applied: +15 floats up although the health stays at 20, -30 shows although
    /// only 20 is lost, and zero gets a plus sign.
    /// </summary>
    [Theory]
    [InlineData(20, -30, "-30", 0)]
    [InlineData(20, 0, "+0", 20)]
    [InlineData(20, 15, "+15", 20)]
    [InlineData(20, -5, "-5", 15)]
    public void A_health_change_shows_a_floating_text_at_the_hero_and_never_goes_below_0_nor_past_full(int health, int value, string text, int after)
    {
        var own = _battle.SpawnBlue(101, 3, 1, health: health);
        Battle.OnActionResponse(101, 1, value);
        var floating = Assert.Single(Battle.SceneObject.GetComponentsInChildren<FloatText>());
        Assert.Equal(text, floating.text);
        Assert.Equal(own.Transform.Position, floating.Transform.Position);
        Assert.Equal(after, own.hero!.Stats.health);
        // Holds for the row that ends at 0 as well: a hero without health keeps its cell.
        Assert.Same(own.hero, _battle.Grid.cells[3, 1].objectOnTile);
        // The text's place in the world is checked above; this checks that it is also drawn within
        // one pixel of the figure's point.
        var onScreen = _battle.Game.Host.ScreenRectOf(floating.SceneObject)!.Value.Center;
        Assert.True(Vector2.Distance(_battle.ScreenOf(new GridPoint(3, 1)), onScreen) < 1f, $"The text stands at {onScreen}.");
    }

    [Fact]
    public void Another_action_code_is_logged_as_not_found_and_changes_nothing()
    {
        using var log = new LogCapture();
        var own = _battle.SpawnBlue(101, 3, 1, health: 20);
        // Action 1 is the health change; code 2 ends in the log entry, with no text and no loss of
        // health.
        Battle.OnActionResponse(101, 2, -5);
        Assert.Contains("Action not found.", log.Messages);
        Assert.Equal(20, own.hero!.Stats.health);
        Assert.Empty(Battle.SceneObject.GetComponentsInChildren<FloatText>());
    }

    [Fact]
    public void The_done_button_marks_the_player_ready_and_sends_GSR_once_and_the_opponents_mark_follows_its_flag()
    {
        _battle.SpawnBlue(101, 0, 0);
        Battle.AllLoaded();
        _battle.Game.RunFrames();
        _battle.ClearSent();
        _battle.Game.Click("UIRoot/MainLayer/Battlefield/UI/ActionBar/Preparation/DoneBtn");
        // The second click must send nothing, so the list below still holds a single GSR.
        _battle.Game.Click("UIRoot/MainLayer/Battlefield/UI/ActionBar/Preparation/DoneBtn");
        Assert.Equal([new ReadyRequest(true).Write()], _battle.Sent);
        Assert.True(Battle.ready);
        Assert.Equal(UiKit.TeamBlue, Battle.SceneObject.Find("UI/Header/ReadyOne/Mark")!.GetComponent<Image>()!.Color);
        Assert.Equal("Ready", Label("UI/Header/ReadyOne/State").Text);
        Assert.Equal("Not ready", Label("UI/Header/ReadyTwo/State").Text);

        var mark = Battle.SceneObject.Find("UI/Header/ReadyTwo/Mark")!.GetComponent<Image>()!;
        // Kept so that the mark can be shown to return to this colour when the flag goes back to
        // false.
        var notReady = mark.Color;
        // The message the player sends also arrives from the server, where it speaks of the
        // opponent: it changes ReadyTwo and leaves ReadyOne as it was.
        _battle.Connection.Receive(new ReadyRequest(true).Write());
        _battle.Game.RunFrames();
        Assert.Equal(("Ready", true), (Label("UI/Header/ReadyTwo/State").Text, Battle.enemyReady));
        Assert.NotEqual(notReady, mark.Color);
        _battle.Connection.Receive(new ReadyRequest(false).Write());
        _battle.Game.RunFrames();
        Assert.Equal(("Not ready", false, notReady), (Label("UI/Header/ReadyTwo/State").Text, Battle.enemyReady, mark.Color));
        Assert.Equal("Ready", Label("UI/Header/ReadyOne/State").Text);
    }

    [Fact]
    public void The_end_turn_and_cheat_buttons_send_their_bare_messages()
    {
        _battle.StartTurns();
        _battle.Game.RunFrames();
        _battle.ClearSent();
        Battle.endTurnBtn!.Click();
        Battle.cheatBtn!.Click();
        // Both messages carry the header and nothing else, and they are sent in the order of the
        // clicks.
        Assert.Equal(["{\"msgHeader\":\"GET\"}", "{\"msgHeader\":\"GCHEATWIN\"}"], _battle.Sent);
    }

    [Fact]
    public void The_end_of_the_game_opens_its_panel_and_continue_goes_to_the_village_closing_the_battle_and_its_figures()
    {
        var own = _battle.SpawnBlue(101, 2, 2);
        _battle.StartTurns();
        Battle.EndGame(null);
        Assert.Equal(ActionState.End, Battle.state);
        var panel = Assert.Single(_battle.Game.Scene.FindAll<EndOfGamePvE>());
        // The end panel opens on top of the battle, which stays the main panel until the player
        // continues.
        Assert.NotSame(panel, _battle.Game.Manager.currentMain);
        Assert.False(panel.challengeAgainBtn!.SceneObject.ActiveSelf);
        Assert.Equal("Test Game", panel.chapterLbl!.Text);
        _battle.Game.RunFrames();

        panel.continueBtn!.Click();
        _battle.Game.RunFrames();
        Assert.IsType<Village>(_battle.Game.Manager.currentMain);
        // Must be null again, since an FS is ignored while a battle screen is open.
        Assert.Null(BattleManager.Instance);
        Assert.Empty(_battle.Game.Scene.FindAll<EndOfGamePvE>());
        // The figures stand under scene roots apart from the panel, so closing the panel has to
        // remove the hero and the Stage too.
        Assert.True(own.SceneObject.IsDestroyed);
        Assert.Null(_battle.Game.Scene.Find("Stage"));
    }

    [Fact]
    public void A_second_battle_screen_destroys_itself_while_one_is_open()
    {
        var first = Battle;
        var template = _battle.Game.Engine.Resources.Load<Platform.Scene.SceneObject>("Prefabs/UI/Battlefield")!;
        var copy = _battle.Game.Engine.Instantiate(template);
        // No frame has run since Instantiate, so the copy has destroyed itself during its
        // creation, leaving the first screen as the instance and no second Stage behind.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, BattleManager.Instance);
        Assert.Single(_battle.Game.Scene.Roots, r => r.Name == "Stage");
    }

    /// <summary>
    /// Gives the message's header, or null when none can be read. The kind is taken before the
    /// document is disposed.
    /// </summary>
    private static string? KindOf(string message)
    {
        using var document = JsonFields.Parse(message);
        return HeaderOnlyRequest.TryRead(document.RootElement, out var header) ? header.Kind : null;
    }

    /// <summary>
    /// Counts the countdown clip among the effects played so far in the test, so the numbers are
    /// running totals and not counts for one turn.
    /// </summary>
    private int Warnings() => _battle.Audio.PlayedOnce.Count(p => p.Clip.Path == "Sounds/SFX/3210_countdown");
}
