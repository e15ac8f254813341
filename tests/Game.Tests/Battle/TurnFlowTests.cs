/*
 * Drives a battle through server messages and checks the state and the screen after each one. A
 * GSL message opens the preparation, each GST passes the turn on, and a GAM moves a hero. Receive
 * hands over a message and runs one frame, after which the tests read BattleManager, the labels,
 * the grid's highlighted tiles and the messages sent back. Some tests call MoveUnit, Attack or the
 * request methods directly to reach a rule without the pointer. Time is counted in frames of a
 * sixtieth of a second.
 */
using System.Globalization;
using System.Numerics;

using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;

namespace Ninefold.Game.Tests.Battle;

/// <summary>The battle's flow from turn to turn as the server's messages drive it: numbers, header, selection, greying and what the player may send.</summary>
public sealed class TurnFlowTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    public void Dispose() => _battle.Dispose();

    private BattleManager Battle => _battle.Battle;

    private Animator Banner => Battle._goTurnChange!.GetComponent<Animator>()!;

    /// <summary>
    /// The path starts at the battle screen's own object. The object and its label must exist, or
    /// the lookup throws.
    /// </summary>
    private string Label(string path) => Battle.SceneObject.Find(path)!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Whose turn it is follows the number of GST messages and not the turn number: after one it is
    /// the player's turn, even on turn 30, and after two the opponent's, even if both say turn 1.
    /// The banner follows the number, so a repeated turn 1 starts it once. Without turns_left, the
    /// count line has no second half.
    /// </summary>
    public static TheoryData<string, string[], int, string, string, int> TurnRows => new()
    {
        // Row, the "GST"s after the preparation, then the turn, the header's two lines and the banner's starts.
        { "no numbers: the client counts", ["{\"msgHeader\":\"GST\",\"turnTime\":30}", "{\"msgHeader\":\"GST\",\"turnTime\":30}"], 2, "Opponent's turn", "Turn 2", 2 },
        { "numbers and turns left", ["{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":1,\"turns_left\":29}", "{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":2,\"turns_left\":28}"], 2, "Opponent's turn", "Turn 2 \u00b7 28 left", 2 },
        { "the second seat's extra turn change", ["{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":1,\"turns_left\":29}", "{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":1,\"turns_left\":29}"], 1, "Opponent's turn", "Turn 1 \u00b7 29 left", 1 },
        { "a rejoin in a running battle", ["{\"msgHeader\":\"GST\",\"turnTime\":12,\"turn\":7,\"turns_left\":23}"], 7, "Your turn", "Turn 7 \u00b7 23 left", 1 },
        { "the last turn", ["{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":30,\"turns_left\":0}"], 30, "Your turn", "Turn 30 \u00b7 0 left", 1 },
    };

    [Theory]
    [MemberData(nameof(TurnRows))]
    public void The_turn_number_and_turns_left_come_from_the_server_when_it_sends_them_and_the_banner_plays_once_a_turn(string row, string[] changes, int turn, string whose, string count, int bannerStarts)
    {
        Receive("{\"msgHeader\":\"GSL\",\"state\":1}");
        // Lets the banner's state time grow well above zero, so that the first start shows as a
        // drop. 400 frames are under seven seconds, well inside the 30 of the preparation.
        _battle.Game.RunFrames(400);
        var starts = 0;
        foreach (var change in changes)
        {
            // A start sets StateTime back, so a smaller value after the message means that the
            // banner was played again.
            var before = Banner.StateTime;
            Receive(change);
            starts += Banner.StateTime < before ? 1 : 0;
            // Moves the banner's time on between messages. Without these frames, a start right
            // after another could leave the time equal to the earlier reading and go uncounted.
            _battle.Game.RunFrames(5);
        }

        Assert.Equal((turn, whose, count), (Battle.Turn, Label(BattlefieldTemplate.TurnTextPath), Label(BattlefieldTemplate.TurnCountPath)));
        // The banner shows the bare number, without the turns left that the header adds.
        Assert.Equal("Turn " + turn.ToString(CultureInfo.InvariantCulture), Battle._goTurnChangeText!.Text);
        Assert.True(starts == bannerStarts, $"{row}: the banner started {starts} times, not {bannerStarts}.");
    }

    /// <summary>
    /// The first row sends no prep_time and gets 30 seconds. A missing "ready" counts as not ready.
    /// </summary>
    [Theory]
    [InlineData("{\"msgHeader\":\"GSL\",\"state\":1}", 30f, "Not ready")]
    [InlineData("{\"msgHeader\":\"GSL\",\"state\":1,\"prep_time\":12}", 12f, "Not ready")]
    [InlineData("{\"msgHeader\":\"GSL\",\"state\":1,\"prep_time\":4,\"ready\":true}", 4f, "Ready")]
    [InlineData("{\"msgHeader\":\"GSL\",\"state\":1,\"prep_time\":21,\"ready\":false}", 21f, "Not ready")]
    public void The_preparation_counts_down_the_servers_time_left_and_a_rejoin_gets_its_own_ready_mark_back(string loaded, float seconds, string mark)
    {
        _battle.Connection.Receive(loaded);
        _battle.Game.RunFrames();
        // The frame that handled the message has already taken its share of the clock: 12 seconds
        // read as 11.983.
        Assert.Equal(seconds - (1f / 60f), Battle.TurnTimeLeft, 3);
        // The label still shows 12 with 11.983 seconds left, so the display does not simply cut
        // off the fraction.
        Assert.Equal(((int)seconds).ToString(CultureInfo.InvariantCulture), Label(BattlefieldTemplate.TurnTimerPath));
        Assert.Equal((mark, mark == "Ready"), (Label(BattlefieldTemplate.ReadyOnePath + "/State"), Battle.ready));
        if (Battle.ready)
        {
            Assert.False(Battle.SceneObject.Find(BattlefieldTemplate.DoneButtonPath)!.GetComponent<Button>()!.Interactable);
        }

        // The "ready" flag in GSL concerns the player's own mark, so the other seat's mark stays
        // unchanged in every row.
        Assert.Equal("Not ready", Label(BattlefieldTemplate.ReadyTwoPath + "/State"));
    }

    [Fact]
    public void A_second_GSL_during_the_preparation_sets_the_clock_and_the_mark_again_and_after_it_changes_nothing()
    {
        Receive("{\"msgHeader\":\"GSL\",\"state\":1}");
        // Uses up two seconds first, so the 9 seconds checked next can only come from the second
        // message.
        _battle.Game.RunFrames(120);
        Receive("{\"msgHeader\":\"GSL\",\"state\":1,\"prep_time\":9,\"ready\":true}");
        Assert.Equal(9f - (1f / 60f), Battle.TurnTimeLeft, 3);
        Assert.True(Battle.ready);

        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":1}");
        // Both values differ from the current state: 9 seconds against nearly 30, and false
        // against true. Had the late GSL been applied, one of the two checks below would fail.
        Receive("{\"msgHeader\":\"GSL\",\"state\":1,\"prep_time\":9,\"ready\":false}");
        Assert.True(Battle.TurnTimeLeft > 29f);
        Assert.True(Battle.ready);
    }

    [Fact]
    public void A_new_turn_starts_with_nothing_selected_or_aimed_and_the_first_tap_on_an_own_hero_shows_its_reach()
    {
        var own = _battle.SpawnBlue(101, 2, 2);
        _battle.SpawnRed(900, 6, 2);
        _battle.StartTurns();
        _battle.ClickCell(2, 2);
        _battle.Game.Click("UIRoot/MainLayer/Battlefield/UI/ActionBar/Action/SelectedHeroInfo/Spells/Slot1");
        // Pointing at a cell after choosing the spell is what fills _attackingTiles, so there is
        // something for the turn change to clear.
        _battle.PointAt(new GridPoint(3, 2));
        Assert.Equal(TileObjState.Attacking, Battle.currentState);
        Assert.NotEmpty(_battle.Grid._attackingTiles);

        // Two messages bring the turn round to the player again. The checks therefore look at an
        // own turn, in which a leftover selection could be used.
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":2}");
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":3}");
        Assert.Equal((null, null, TileObjState.None), (Battle.selectedHero, Battle.activeSpell, Battle.currentState));
        // Joins the three tile lists, so a highlight left in any one of them fails the test.
        Assert.Empty(_battle.Grid._attackingTiles.Concat(_battle.Grid._rangeTiles).Concat(_battle.Grid._walkingTiles));
        Assert.False(Battle.actionBar!.ActiveSelf);

        _battle.ClickCell(2, 2);
        Assert.Equal((own, TileObjState.Moving), (Battle.selectedHero, Battle.currentState));
        Assert.NotEmpty(_battle.Grid._walkingTiles);
    }

    [Fact]
    public void The_end_of_an_opponents_walk_selects_nobody_and_holds_no_clicks()
    {
        _battle.SpawnBlue(101, 2, 2);
        var red = _battle.SpawnRed(900, 6, 2);
        _battle.StartTurns();
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30}");
        Receive("{\"msgHeader\":\"GAM\",\"hero_id\":900,\"x\":5,\"y\":2}");
        Assert.Equal(TileObjState.None, Battle.currentState);
        // The walk has to end while it is still the opponent's turn, because its end is the moment
        // at which a hero could wrongly become selected.
        _battle.Game.RunUntil(() => !red.isMoving, "the opponent's walk's end", 100);
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30}");
        Assert.Null(Battle.selectedHero);
        Assert.False(Battle.actionBar!.ActiveSelf);
    }

    /// <summary>
    /// The lengths follow from the cells. (6,2) to (4,2) is 2 steps. With a hero on (5,2) the way
    /// leads through a neighbouring row and takes 4. (0,4) to (2,3) is 2 across and 1 down, so 3.
    /// </summary>
    public static TheoryData<string, (int X, int Y)[], int> WalkRows => new()
    {
        // Row, the cells the walk must never touch, and the path's length in steps.
        { "straight to a cell the player's reach preview also reaches", [(2, 2)], 2 },
        { "around a hero in the way", [(2, 2), (5, 2)], 4 },
        { "the player's other hero", [(2, 2)], 3 },
    };

    [Theory]
    [MemberData(nameof(WalkRows))]
    public void A_walk_follows_a_path_from_the_movers_own_cell_whatever_the_player_previewed_last(string row, (int X, int Y)[] avoided, int steps)
    {
        var own = _battle.SpawnBlue(101, 2, 2);
        var other = _battle.SpawnBlue(102, 0, 4);
        var red = _battle.SpawnRed(900, 6, 2);
        // The second red hero blocks the way at (5,2) in one row and stands far off at (8,0) in
        // the others, so the number of heroes stays the same.
        _battle.SpawnRed(901, row == "around a hero in the way" ? 5 : 8, row == "around a hero in the way" ? 2 : 0);
        _battle.StartTurns();
        _battle.ClickCell(2, 2);
        Assert.Equal(TileObjState.Moving, Battle.currentState);
        var (mover, goal) = row == "the player's other hero" ? (other, new GridPoint(2, 3)) : (red, new GridPoint(4, 2));
        if (mover == red)
        {
            // Passing the turn clears the earlier preview. WantToMove brings it back from (2,2),
            // so the latest reach worked out again belongs to a hero other than the one about to
            // walk.
            Receive("{\"msgHeader\":\"GST\",\"turnTime\":30}");
            own.WantToMove();
        }

        var start = mover.hero!.location;
        Battle.MoveUnit(mover.hero.ID, goal.X, goal.Y);
        var trail = new List<Vector2> { start };
        _battle.Game.RunUntil(
            () =>
            {
                // The condition also serves as the recorder. It adds the position before testing
                // for the end, so the last entry is where the walk stopped.
                trail.Add(mover.hero.location);
                return !mover.isMoving;
            },
            "the walk's end",
            300);

        Assert.Equal(new Vector2(goal.X, goal.Y), trail[^1]);
        Assert.Same(mover.hero, _battle.Grid.cells[goal.X, goal.Y].objectOnTile);
        // Adds up the distances between recorded positions. A direct line from (0,4) to (2,3)
        // would measure about 2.24 instead of 3, so a walk that cuts across cells is caught.
        var length = trail.Zip(trail.Skip(1), Vector2.Distance).Sum();
        Assert.Equal(steps, length, 2);
        foreach (var cell in avoided)
        {
            // Walking along a neighbouring row keeps a distance of exactly 1 from the cell. The
            // limit of 0.99 leaves room for rounding only.
            Assert.All(trail, p => Assert.True(Vector2.Distance(p, new Vector2(cell.X, cell.Y)) >= 0.99f, $"The walk passed {p}, on {cell}."));
        }
    }

    [Fact]
    public void A_walk_to_a_cell_no_free_path_reaches_goes_straight_there()
    {
        var mover = _battle.SpawnBlue(101, 0, 0);
        // The four red heroes stand on the four side neighbours of (2,2), which closes every path
        // of single steps to it.
        _battle.SpawnRed(900, 1, 2);
        _battle.SpawnRed(901, 3, 2);
        _battle.SpawnRed(902, 2, 1);
        _battle.SpawnRed(903, 2, 3);
        _battle.StartTurns();
        Battle.MoveUnit(101, 2, 2);
        _battle.Game.RunFrames();
        // On the direct line from (0,0) to (2,2) both coordinates grow together, whereas a step to
        // a neighbouring cell would change just one of them.
        Assert.Equal(mover.hero!.location.X, mover.hero.location.Y, 4);
        _battle.Game.RunUntil(() => !mover.isMoving, "the walk's end", 100);
        Assert.Equal(new Vector2(2, 2), mover.hero.location);
    }

    [Fact]
    public void A_hero_greys_only_within_the_turn_it_acted_in_and_every_hero_starts_a_turn_in_colour()
    {
        var own = _battle.SpawnBlue(101, 2, 2);
        var red = _battle.SpawnRed(900, 6, 2);
        _battle.StartTurns();
        Battle.MoveUnit(101, 2, 3);
        Battle.Attack(101, 1, 3, 3);
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30}");
        Battle.MoveUnit(900, 5, 2);
        Battle.Attack(900, 2, 4, 2);
        // The turn changes after only 30 frames, fewer than the 70 allowed for greying at the end
        // of this test. The 120 frames that follow give a late greying time to show.
        _battle.Game.RunFrames(30);
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30}");
        _battle.Game.RunFrames(120);
        Assert.All([own, red], h => Assert.Equal((0f, 1f), (h.spriteRenderer!.Material.GetFloat(Material.GrayscaleAmount), h.animator!.Speed)));

        // Within a single turn the same two actions must grey the hero, which proves that the zero
        // above was not simply a missing effect.
        Battle.MoveUnit(101, 2, 2);
        Battle.Attack(101, 1, 3, 2);
        _battle.Game.RunFrames(70);
        Assert.Equal(1f, own.spriteRenderer!.Material.GetFloat(Material.GrayscaleAmount));
    }

    [Fact]
    public void End_turn_sends_one_GET_in_the_players_own_turn_while_its_clock_runs_and_nothing_otherwise()
    {
        var own = _battle.SpawnBlue(101, 2, 2);
        _battle.StartTurns(2);
        _battle.Game.RunFrames();
        // Drops what the set-up sent, so the list compared below holds only what the clicks
        // caused.
        _battle.ClearSent();
        _battle.Game.Click(EndTurnPath);
        _battle.Game.Click(EndTurnPath);
        Assert.Equal(["{\"msgHeader\":\"GET\"}"], _battle.Sent);

        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30}");
        _battle.ClearSent();
        // These calls go past the button, so the refusal has to come from the request methods
        // themselves.
        Battle.RequestEndTurn();
        own.MoveReq(2, 3);
        own.AttackReq(1, 3, 2);
        Assert.Empty(_battle.Sent);

        Receive("{\"msgHeader\":\"GST\",\"turnTime\":1}");
        // 70 frames are about 1.17 seconds and outlast the one-second turn. It is the player's
        // turn again, so only the expired clock can stop the request.
        _battle.Game.RunFrames(70);
        _battle.Game.Click(EndTurnPath);
        Assert.Empty(_battle.Sent);
    }

    [Fact]
    public void A_press_on_End_turn_held_while_the_turn_changed_sends_nothing_and_the_next_press_counts()
    {
        _battle.StartTurns();
        _battle.Game.RunFrames();
        // The point is worked out once, so press and release hit the same spot however the screen
        // changes in between.
        var button = _battle.Game.Host.CentreOf(EndTurnPath);
        _battle.ClearSent();
        _battle.Game.Host.Press(button);
        _battle.Game.RunFrames();
        // Two turn changes pass while the button is held. It is the player's turn again on
        // release, so checking the current turn would not be enough to refuse the press.
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30}");
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":30}");
        Assert.True(Battle.IsMyTurn);
        _battle.Game.Host.Release(button);
        _battle.Game.RunFrames(2);
        Assert.Empty(_battle.Sent);

        _battle.Game.ClickAt(button);
        Assert.Equal(["{\"msgHeader\":\"GET\"}"], _battle.Sent);
    }

    private const string EndTurnPath = "UIRoot/MainLayer/Battlefield/" + BattlefieldTemplate.EndTurnButtonPath;

    /// <summary>
    /// Runs a frame after the message, so its effects are in place when the caller goes on. Clocks
    /// set by a message therefore read one frame short.
    /// </summary>
    private void Receive(string message)
    {
        _battle.Connection.Receive(message);
        _battle.Game.RunFrames();
    }
}
