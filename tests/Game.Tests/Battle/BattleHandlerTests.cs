/*
 * Feeds the server's battle messages to the client and checks what they do to the battle screen,
 * its map and its heroes. The fixture starts with no battle screen, so a test that needs one calls
 * Open first, and StartTurns where a turn must be running. Messages go in through Receive, or by a
 * direct ClientHandle call where a refusal is tested, so that an exception reaches the assertion.
 * xUnit builds the class anew for each case, so no battle carries over.
 */
using System.Text.Json;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Battle;

public sealed class BattleHandlerTests : IDisposable
{
    private readonly BattleFixture _battle = new(open: false);

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// FS is absent because it is the message that opens the screen, and it has its own test below.
    /// </summary>
    public static TheoryData<string> BattleMessages => new()
    {
        "{\"msgHeader\":\"GSL\",\"state\":1}",
        "{\"msgHeader\":\"GPC\",\"hero_id\":101,\"x\":0,\"y\":0,\"stats\":{\"health\":5}}",
        "{\"msgHeader\":\"GSC\",\"hero_info\":{\"id\":9,\"template\":\"2\",\"spells\":{},\"stats\":{}},\"x\":1,\"y\":1}",
        "{\"msgHeader\":\"GSR\",\"ready\":true}",
        "{\"msgHeader\":\"GST\",\"turnTime\":30}",
        "{\"msgHeader\":\"GAM\",\"hero_id\":101,\"x\":1,\"y\":1}",
        "{\"msgHeader\":\"GAS\",\"hero_id\":101,\"spell_id\":1,\"x\":1,\"y\":1}",
        "{\"msgHeader\":\"GAR\",\"targetId\":101,\"action\":1,\"value\":-5}",
        "{\"msgHeader\":\"GATEST\",\"cells\":[{\"x\":1,\"y\":2}]}",
        "{\"msgHeader\":\"GEG\"}",
    };

    [Theory]
    [MemberData(nameof(BattleMessages))]
    public void Battle_messages_while_no_battle_screen_is_open_are_dropped(string message)
    {
        // Copied before the message arrives, since comparing the live list with itself would prove
        // nothing.
        var panels = _battle.Game.Manager.openPanels.ToList();
        _battle.Connection.Receive(message);
        _battle.Game.RunFrames(2);
        Assert.Null(BattleManager.Instance);
        Assert.Empty(_battle.Game.Scene.FindAll<FieldHero>());
        Assert.Equal(panels, _battle.Game.Manager.openPanels);
    }

    [Fact]
    public void FS_closes_every_panel_and_the_loading_box_and_opens_the_battle_and_is_ignored_while_one_is_open()
    {
        using var log = new LogCapture();
        _battle.Game.Manager.OpenPanel("UIVillage", true);
        _battle.Game.Manager.OpenLoadingBox("Looking for a fight...");
        _battle.Connection.Receive("{\"msgHeader\":\"FS\",\"map_id\":4}");
        _battle.Game.RunFrames(2);
        var battle = Assert.IsType<BattleManager>(_battle.Game.Manager.currentMain);
        Assert.Single(_battle.Game.Manager.openPanels);
        Assert.Null(_battle.Game.Manager.currentLoadingBox);
        Assert.Contains("RCV Started Fight MapID 4", log.Messages);

        // This panel is a marker: had the second FS been acted on, it would have closed the panel
        // and the count below would not be 2.
        _battle.Game.Manager.OpenPanel("EndOfGame", false);
        _battle.Connection.Receive("{\"msgHeader\":\"FS\",\"map_id\":5}");
        _battle.Game.RunFrames(2);
        Assert.Same(battle, BattleManager.Instance);
        Assert.Equal(2, _battle.Game.Manager.openPanels.Count);
        Assert.Single(_battle.Game.Scene.FindAll<BattleManager>());
    }

    [Fact]
    public void The_handlers_call_the_open_battle_screen_with_the_messages_values()
    {
        using var log = new LogCapture();
        _battle.Open();
        var battle = _battle.Battle;
        // State 0 must leave the battle unstarted; state 1 starts it.
        Receive("{\"msgHeader\":\"GSL\",\"state\":0}");
        Assert.False(battle.started);
        Receive("{\"msgHeader\":\"GSL\",\"state\":1}");
        Assert.True(battle.started);
        Receive("{\"msgHeader\":\"GPC\",\"hero_id\":101,\"x\":1,\"y\":3,\"stats\":{\"health\":40,\"attack\":2,\"shield\":1,\"movement\":2}}");
        Receive("{\"msgHeader\":\"GSC\",\"hero_info\":{\"id\":9,\"owner_id\":0,\"template\":\"2\",\"level\":2,\"spells\":{\"1\":2},\"stats\":{\"health\":50}},\"x\":7,\"y\":3}");
        Assert.Equal(TeamID.RED, _battle.Grid.GetFieldHeroById(9)!.hero!.Team);
        Receive("{\"msgHeader\":\"GSR\",\"ready\":true}");
        Assert.True(battle.enemyReady);
        // GST ends the current phase, so the first one leads from preparation to BLUE's turn 1.
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":25}");
        Assert.Equal((ActionState.TeamBlue, 1), (battle.state, battle.Turn));
        // The message has no y and the hero lands on (2, 0), so a missing coordinate is read as 0.
        Receive("{\"msgHeader\":\"GAM\",\"hero_id\":101,\"x\":2}");
        Assert.Same(_battle.Grid.GetFieldHeroById(101)!.hero, _battle.Grid.cells[2, 0].objectOnTile);
        Receive("{\"msgHeader\":\"GAS\",\"hero_id\":9,\"spell_id\":2,\"x\":6,\"y\":3}");
        Assert.True(_battle.Grid.GetFieldHeroById(9)!.hasAttacked);
        // The hero came with 50 health, so -60 would give -10; it stops at 0.
        Receive("{\"msgHeader\":\"GAR\",\"targetId\":9,\"action\":1,\"value\":-60}");
        Assert.Equal(0, _battle.Grid.GetFieldHeroById(9)!.hero!.Stats.health);
        Assert.Contains((LogLevel.Debug, "{\"msgHeader\":\"GAR\",\"targetId\":9,\"action\":1,\"value\":-60}"), log.Lines);
        Receive("{\"msgHeader\":\"GEG\",\"result\":1}");
        Assert.Equal(ActionState.End, battle.state);
        Assert.Single(_battle.Game.Scene.FindAll<EndOfGamePvE>());
    }

    [Fact]
    public void GSC_always_spawns_on_the_RED_side_and_a_hero_info_without_stats_spawns_nothing()
    {
        _battle.Open();
        // Id 101 and owner 42 are those of the player's own profile, yet the unit joins RED: the
        // message kind decides the side, not the owner.
        Receive("{\"msgHeader\":\"GSC\",\"hero_info\":{\"id\":101,\"owner_id\":42,\"template\":\"1\",\"spells\":{},\"stats\":{\"health\":3}},\"x\":2,\"y\":2}");
        Assert.Equal(TeamID.RED, Assert.Single(_battle.Grid.units[TeamID.RED]).hero!.Team);
        Assert.Empty(_battle.Grid.units[TeamID.BLUE]);
        // The stats, the spells and the whole hero_info are missing in turn. An empty spells
        // object, as above, is accepted, but a missing one is refused before anything is placed,
        // which the still empty cell (3, 2) shows.
        Assert.Throws<FormatException>(() => ClientHandle.SpawnUnit(_battle.Battle, JsonElement.Parse("{\"msgHeader\":\"GSC\",\"hero_info\":{\"id\":5,\"template\":\"1\",\"spells\":{}},\"x\":3,\"y\":2}")));
        Assert.Throws<FormatException>(() => ClientHandle.SpawnUnit(_battle.Battle, JsonElement.Parse("{\"msgHeader\":\"GSC\",\"hero_info\":{\"id\":5,\"template\":\"1\",\"stats\":{}},\"x\":3,\"y\":2}")));
        Assert.Throws<FormatException>(() => ClientHandle.SpawnUnit(_battle.Battle, JsonElement.Parse("{\"msgHeader\":\"GSC\",\"x\":3,\"y\":2}")));
        Assert.Single(_battle.Grid.units[TeamID.RED]);
        Assert.Null(_battle.Grid.cells[3, 2].objectOnTile);
    }

    [Fact]
    public void GATEST_tints_its_cells_in_order_without_clearing_and_without_cells_tints_nothing()
    {
        _battle.Open();
        _battle.StartTurns();
        // A tile tinted beforehand shows that GATEST adds to the list: (8, 4) stays first and the
        // new cells follow in message order.
        _battle.Grid.WalkingTile(new GridPoint(8, 4));
        Receive("{\"msgHeader\":\"GATEST\",\"cells\":[{\"x\":1,\"y\":2},{\"x\":3,\"y\":4}]}");
        Assert.Equal([new(8, 4), new(1, 2), new(3, 4)], _battle.Grid._walkingTiles);
        Receive("{\"msgHeader\":\"GATEST\"}");
        Assert.Equal(3, _battle.Grid._walkingTiles.Count);
    }

    [Fact]
    public void GATEST_tints_only_the_cells_of_the_field_among_those_it_names()
    {
        _battle.Open();
        _battle.StartTurns();
        // Columns run from 0 to 8, so -1 and 9 fall outside, and 2147483647 is far past the last
        // row. Only (2, 1) is left, and the bad cells around it do not stop it from being tinted.
        Receive("{\"msgHeader\":\"GATEST\",\"cells\":[{\"x\":1,\"y\":2147483647},{\"x\":2,\"y\":1},{\"x\":-1,\"y\":0},{\"x\":9,\"y\":0}]}");
        Assert.Equal([new(2, 1)], _battle.Grid._walkingTiles);
    }

    /// <summary>
    /// The hero starts at 40 of 50: 40 - 60 stops at 0, 40 + 5 gives 45 and 40 + 30 stops at 50.
    /// For the last row, 40 + 2147483647 does not fit in an int; a sum that wrapped would turn
    /// negative and end at 0 instead of 50.
    /// </summary>
    [Theory]
    [InlineData(-60, 0)]
    [InlineData(-2147483648, 0)]
    [InlineData(5, 45)]
    [InlineData(30, 50)]
    [InlineData(2147483647, 50)]
    public void GAR_keeps_a_heros_health_between_none_and_full_however_large_the_change(int value, int health)
    {
        _battle.Open();
        Receive("{\"msgHeader\":\"GSC\",\"hero_info\":{\"id\":9,\"owner_id\":0,\"template\":\"2\",\"level\":2,\"spells\":{\"1\":2},\"stats\":{\"health\":40,\"max_health\":50}},\"x\":7,\"y\":3}");
        Receive($"{{\"msgHeader\":\"GAR\",\"targetId\":9,\"action\":1,\"value\":{value}}}");
        Assert.Equal(health, _battle.Grid.GetFieldHeroById(9)!.hero!.Stats.health);
    }

    /// <summary>
    /// Full health is the larger of the two numbers sent, but at least 0, and health is then held
    /// between 0 and that. So 80 with 8 gives 80 of 80, -1000 with 100 gives 0 of 100, and -5 with
    /// -7 gives 0 of 0.
    /// </summary>
    [Theory]
    [InlineData(80, 8, 80, 80)]
    [InlineData(-1000, 100, 0, 100)]
    [InlineData(-5, -7, 0, 0)]
    [InlineData(20, -7, 20, 20)]
    public void A_hero_shown_keeps_its_health_between_none_and_its_full_health_the_larger_of_the_two_sent(int sent, int sentFull, int health, int full)
    {
        _battle.Open();
        Receive($"{{\"msgHeader\":\"GSC\",\"hero_info\":{{\"id\":9,\"owner_id\":0,\"template\":\"2\",\"level\":2,\"spells\":{{\"1\":2}},\"stats\":{{\"health\":{sent},\"max_health\":{sentFull}}}}},\"x\":7,\"y\":3}}");
        var hero = Assert.Single(_battle.Grid.units[TeamID.RED]).hero!;
        Assert.Equal((health, full), (hero.Stats.health, hero.FullHealth));
    }

    [Fact]
    public void A_move_for_an_unknown_hero_fails_in_its_handler_and_the_battle_goes_on()
    {
        _battle.Open();
        _battle.StartTurns();
        Assert.Throws<InvalidOperationException>(() => ClientHandle.MoveUnit(_battle.Battle, JsonElement.Parse("{\"msgHeader\":\"GAM\",\"hero_id\":4040,\"x\":1,\"y\":1}")));
        // StartTurns left the battle in BLUE's turn, so reaching RED's shows that the failed move
        // did not block the next message.
        Receive("{\"msgHeader\":\"GST\",\"turnTime\":25}");
        Assert.Equal(ActionState.TeamRed, _battle.Battle.state);
    }

    /// <summary>
    /// The numbers are the hero id and the column; the row on the field is 3 in each case, where
    /// the test has put 101 at column 1 and 9 at column 7.
    /// </summary>
    public static TheoryData<string, int, int> SpawnsOntoAHeldCell => new()
    {
        { "an opponent's hero onto one of the player's", 101, 1 },
        { "an opponent's hero onto another of the opponent's with its id", 9, 7 },
        { "one of the player's heroes onto an opponent's", 102, 7 },
    };

    [Theory]
    [MemberData(nameof(SpawnsOntoAHeldCell))]
    public void A_hero_spawned_onto_a_cell_that_holds_a_hero_is_refused_and_the_hero_there_stays(string what, int heroId, int x)
    {
        _battle.Open();
        var blue = _battle.SpawnBlue(101, 1, 3);
        var red = _battle.SpawnRed(9, 7, 3);
        // Hero 102 is the player's and arrives by GPC; the other ids arrive by GSC. The cast makes
        // an Action of the lambda that returns a hero, so that both branches have one type.
        var spawn = heroId == 102
            ? () => ClientHandle.SetPrepChar(_battle.Battle, JsonElement.Parse($"{{\"msgHeader\":\"GPC\",\"hero_id\":102,\"x\":{x},\"y\":3,\"stats\":{{\"health\":40}}}}"))
            : (Action)(() => _battle.SpawnRed(heroId, x, 3));

        Assert.Throws<InvalidOperationException>(spawn);

        // References are compared because the second row spawns a hero with the same id as the one
        // already there, and ids could not tell them apart.
        Assert.True(ReferenceEquals(blue.hero, _battle.Grid.cells[1, 3].objectOnTile) && ReferenceEquals(red.hero, _battle.Grid.cells[7, 3].objectOnTile), what);
        Assert.Equal([blue], _battle.Grid.units[TeamID.BLUE]);
        Assert.Equal([red], _battle.Grid.units[TeamID.RED]);
        // A refused spawn must not leave a third figure in the scene either.
        Assert.Equal(2, _battle.Game.Scene.FindAll<FieldHero>().Count);
    }

    /// <summary>
    /// The coordinates are strings because they are pasted into the JSON as they stand, which lets
    /// a row hold a fraction.
    /// </summary>
    [Theory]
    [InlineData("8", "-1000")]
    [InlineData("9", "0")]
    [InlineData("-1", "2")]
    [InlineData("8", "536870841.5")]
    public void GSC_for_a_cell_off_the_field_spawns_nothing(string x, string y)
    {
        _battle.Open();
        ClientHandle.SpawnUnit(_battle.Battle, JsonElement.Parse($"{{\"msgHeader\":\"GSC\",\"hero_info\":{{\"id\":9,\"owner_id\":0,\"template\":\"2\",\"level\":1,\"spells\":{{\"1\":1}},\"stats\":{{\"health\":80,\"max_health\":100}}}},\"x\":{x},\"y\":{y}}}"));
        // Unlike a broken hero_info or a held cell, a cell off the field raises no exception: the
        // handler returns and nothing is added.
        Assert.Empty(_battle.Grid.units[TeamID.RED]);
        Assert.Empty(_battle.Game.Scene.FindAll<FieldHero>());
    }

    /// <summary>
    /// Hands the message to the fake connection and runs the game so that the client handles it;
    /// the effects can be checked as soon as this returns.
    /// </summary>
    private void Receive(string message)
    {
        _battle.Connection.Receive(message);
        _battle.Game.RunFrames();
    }
}
