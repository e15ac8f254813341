/*
 * Checks the phase before the turns, in which the player drags hero cards onto the grid, takes
 * placed heroes back and declares readiness. The constructor brings the loaded battle to that
 * phase and empties the record of sent messages. A test then drags or clicks through the game's
 * host, compares the exact messages in Sent, and plays the server by spawning through the fixture
 * or by handing a message to the connection. The rule behind most cases is that a drag merely
 * asks: the grid and the cards change when the answer arrives.
 */
using System.Numerics;

using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Battle;

public sealed class PreparationTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    public PreparationTests()
    {
        _battle.Battle.AllLoaded();
        _battle.Game.RunFrames();
        // Drops whatever loading has sent, because the tests compare the whole of Sent and not
        // just its last entry.
        _battle.ClearSent();
    }

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// Single throws when no card or more than one card has the id, so a wrong set of cards fails
    /// at once.
    /// </summary>
    private PrepHeroItem Card(int heroId) => _battle.Battle.prepHeroItems.Single(c => c.hero!.id == heroId);

    private Vector2 CentreOf(PrepHeroItem card) => _battle.Game.Host.ScreenRectOf(card.SceneObject)!.Value.Center;

    /// <summary>
    /// Looks the label up at every read, so a waiting loop sees the text change. An empty text
    /// means that no notice is shown.
    /// </summary>
    private string Notice => _battle.Battle.SceneObject.Find(BattlefieldTemplate.PlacementNoticePath)!.GetComponent<TextLabel>()!.Text;

    /// <summary>The server's answer that the hero is off the field, through the handler table.</summary>
    private void TakenBack(int heroId)
    {
        // The answer has the same form as the request the client sends, so one message type serves
        // both directions.
        _battle.Connection.Receive(new PrepRemovalRequest(heroId).Write());
        _battle.Game.RunFrames();
    }

    [Fact]
    public void The_preparation_bar_gets_one_draggable_card_per_hero_showing_its_template()
    {
        var cards = _battle.Battle.prepHeroItems;
        // The comparison covers order as well as content: the card of 101 must come before that of
        // 102.
        Assert.Equal([101, 102], cards.Select(c => c.hero!.id));
        Assert.All(cards, c => Assert.True(c.canDrag && !c.disabled));
        Assert.All(cards, c => Assert.Same(_battle.Battle.heroList, c.SceneObject.Parent));
        var card = Card(101);
        Assert.Same(_battle.Game.Engine.Resources.Load<Picture>("Characters/1/thumb"), card.SceneObject.Find("Thumbnail")!.GetComponent<Image>()!.Picture);
        Assert.Same(_battle.Game.Engine.Resources.Load<Picture>("Images/Type/1"), card.SceneObject.Find("Type")!.GetComponent<Image>()!.Picture);
        Assert.False(card.SceneObject.Find("Level")!.ActiveSelf);
        Assert.Same(card.SceneObject.Find("DisableTrigger")!.GetComponent<Image>(), card.disabledLayer);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    public void A_card_dropped_on_a_cell_of_the_zone_asks_for_that_cell_with_float_coordinates_and_spawns_nothing(int x, int y)
    {
        _battle.Game.Drag(CentreOf(Card(101)), _battle.ScreenOf(new GridPoint(x, y)));
        Assert.Equal([new PrepPlacementRequest(42, 101, x, y).Write()], _battle.Sent);
        // Comparing two written messages would also pass if both wrote whole numbers, so the raw
        // text is checked: column 1 has to appear as 1.0.
        Assert.Contains($"\"x\":{x}.0,\"y\":{y}.0", _battle.Sent[0], StringComparison.Ordinal);
        Assert.Empty(_battle.Grid.units[TeamID.BLUE]);
        Assert.False(Card(101).disabled);
        Assert.Equal(string.Empty, Notice);
    }

    /// <summary>
    /// Columns 0 and 1 are accepted in the test above, and 2,3 lies just past them. Cell 1,1 is
    /// inside the zone but held by hero 102, so it yields the other notice.
    /// </summary>
    [Theory]
    [InlineData(2, 3, Placement.OutsideZoneNotice)]
    [InlineData(8, 4, Placement.OutsideZoneNotice)]
    [InlineData(7, 0, Placement.OutsideZoneNotice)]
    [InlineData(1, 1, Placement.TakenNotice)]
    public void A_card_dropped_on_a_cell_it_cannot_take_goes_back_with_the_reason_which_then_fades(int x, int y, string reason)
    {
        _battle.SpawnBlue(102, 1, 1);
        _battle.Game.Drag(CentreOf(Card(101)), _battle.ScreenOf(new GridPoint(x, y)));
        Assert.Empty(_battle.Sent);
        Assert.Equal(reason, Notice);
        Assert.False(Card(101).disabled);
        Assert.Null(Card(101).dragSprite);

        // The limit is the notice's duration in frames at 60 a second, plus 10 to spare; a notice
        // of 2 seconds would get 130 frames.
        _battle.Game.RunUntil(() => Notice.Length == 0, "the notice to fade", (int)(Placement.NoticeSeconds * 60) + 10);
    }

    [Fact]
    public void Done_is_disabled_until_a_hero_is_placed_and_again_when_the_last_is_taken_back()
    {
        var done = _battle.Battle.SceneObject.Find(BattlefieldTemplate.DoneButtonPath)!.GetComponent<Button>()!;
        Assert.False(done.Interactable);
        // Clicking the disabled button shows that it really blocks the request and does not merely
        // look disabled.
        _battle.Game.ClickAt(_battle.Game.Host.ScreenRectOf(done.SceneObject)!.Value.Center);
        Assert.Empty(_battle.Sent);
        Assert.False(_battle.Battle.ready);

        // Two heroes are placed so that removing the first leaves one. The button must follow
        // whether a hero remains, not the latest removal.
        _battle.SpawnBlue(101, 0, 0);
        _battle.SpawnBlue(102, 1, 1);
        Assert.True(done.Interactable);
        TakenBack(101);
        Assert.True(done.Interactable);
        TakenBack(102);
        Assert.False(done.Interactable);

        _battle.SpawnBlue(102, 0, 3);
        _battle.Game.ClickAt(_battle.Game.Host.ScreenRectOf(done.SceneObject)!.Value.Center);
        Assert.Equal([new ReadyRequest(true).Write()], _battle.Sent);
        // Declaring readiness disables the button although a hero is still placed, so a second
        // click cannot repeat the request.
        Assert.False(done.Interactable);
    }

    [Fact]
    public void A_placed_hero_dragged_off_the_grid_asks_to_be_taken_back_and_leaves_only_on_the_servers_answer()
    {
        var hero = _battle.SpawnBlue(101, 1, 2);
        var cellPoint = hero.Transform.Position;
        // The centre of the other card serves as a drop point off the grid.
        _battle.Game.Drag(_battle.ScreenOf(new GridPoint(1, 2)), CentreOf(Card(102)));
        Assert.Equal([new PrepRemovalRequest(101).Write()], _battle.Sent);
        // Until the answer comes, the figure is back at its old point, the cell still holds the
        // hero and the card stays dimmed.
        Assert.Equal(cellPoint, hero.Transform.Position);
        Assert.Same(hero.hero, _battle.Grid.cells[1, 2].objectOnTile);
        Assert.True(Card(101).disabled);

        TakenBack(101);
        Assert.True(hero.SceneObject.IsDestroyed);
        Assert.Null(_battle.Grid.cells[1, 2].objectOnTile);
        Assert.Empty(_battle.Grid.units[TeamID.BLUE]);
        Assert.False(Card(101).disabled);
        // Clears the removal request so that the last comparison sees the new placement alone.
        // That placement shows that both the card and the cell are free again.
        _battle.ClearSent();
        _battle.Game.Drag(CentreOf(Card(101)), _battle.ScreenOf(new GridPoint(1, 2)));
        Assert.Equal([new PrepPlacementRequest(42, 101, 1, 2).Write()], _battle.Sent);
    }

    [Fact]
    public void A_placed_hero_follows_the_pointer_and_dropped_on_the_grid_or_after_readiness_stays_and_sends_nothing()
    {
        var hero = _battle.SpawnBlue(101, 1, 2);
        var cellPoint = hero.Transform.Position;
        var host = _battle.Game.Host;
        // The drag is done step by step because the figure has to be examined while the button is
        // still held.
        host.MovePointer(_battle.ScreenOf(new GridPoint(1, 2)));
        host.Press(_battle.ScreenOf(new GridPoint(1, 2)));
        host.RunFrames();
        host.MovePointer(_battle.ScreenOf(new GridPoint(4, 2)));
        host.RunFrames();
        // The figure's x is the fixed offset plus the column times the step, here column 4,
        // compared to two decimals.
        Assert.Equal(hero.x_offset_fixed + (4 * hero.x_offset_multi), hero.Transform.Position.X, 2);
        host.Release(_battle.ScreenOf(new GridPoint(4, 2)));
        host.RunFrames();
        // Cell 4,2 is on the grid, so the drop neither moves the hero nor takes it back; the
        // figure returns to its own cell.
        Assert.Equal(cellPoint, hero.Transform.Position);
        Assert.Empty(_battle.Sent);

        _battle.Battle.SceneObject.Find(BattlefieldTemplate.DoneButtonPath)!.GetComponent<Button>()!.Click();
        // The click has just sent the ready request, which would otherwise spoil the check that
        // the next drag sends nothing.
        _battle.ClearSent();
        // This is the same drag off the grid that asks for a removal before readiness; now it
        // yields a notice instead.
        _battle.Game.Drag(_battle.ScreenOf(new GridPoint(1, 2)), CentreOf(Card(102)));
        Assert.Empty(_battle.Sent);
        Assert.Equal(Placement.ReadyNotice, Notice);
        Assert.Same(hero.hero, _battle.Grid.cells[1, 2].objectOnTile);
    }

    /// <summary>
    /// The last flag decides: true followed by false must end at Not ready, so the mark is not
    /// allowed to stick once it was set.
    /// </summary>
    [Theory]
    [InlineData(new[] { true }, "Ready")]
    [InlineData(new[] { true, false }, "Not ready")]
    [InlineData(new[] { false }, "Not ready")]
    public void The_opponents_ready_mark_follows_the_flag_of_its_last_GSR_in_the_opponents_colour(bool[] flags, string shown)
    {
        foreach (var flag in flags)
        {
            _battle.Connection.Receive(new ReadyRequest(flag).Write());
            _battle.Game.RunFrames();
        }

        var mark = _battle.Battle.SceneObject.Find(BattlefieldTemplate.ReadyTwoPath)!;
        Assert.Equal(shown, mark.Find("State")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(flags[^1] ? UiKit.TeamRed : BattlefieldTemplate.NotReadyMark, mark.Find("Mark")!.GetComponent<Image>()!.Color);
        // A flag received from the server concerns the opponent, so the player's own mark must not
        // move.
        Assert.Equal("Not ready", _battle.Battle.SceneObject.Find(BattlefieldTemplate.ReadyOnePath + "/State")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Two_drops_before_the_answer_send_two_requests_and_a_drop_off_the_grid_sends_none()
    {
        _battle.Game.Drag(CentreOf(Card(101)), _battle.ScreenOf(new GridPoint(1, 1)));
        // The card is not locked while an answer is pending, so a second drop sends its own
        // request and the server may receive two cells for one hero.
        _battle.Game.Drag(CentreOf(Card(101)), _battle.ScreenOf(new GridPoint(1, 2)));
        _battle.Game.Drag(CentreOf(Card(101)), new Vector2(5f, 5f));
        Assert.Equal([new PrepPlacementRequest(42, 101, 1, 1).Write(), new PrepPlacementRequest(42, 101, 1, 2).Write()], _battle.Sent);
        // A figure already marked for destruction counts as gone, since its removal may still be
        // pending when the list is read.
        Assert.DoesNotContain(_battle.Game.Scene.Roots, r => r.Name == "CharacterPrefab" && !r.IsDestroyPending && !r.IsDestroyed);
    }

    [Fact]
    public void The_dragged_figure_is_mirrored_shrunk_grabbed_drawn_in_front_and_gone_after_the_drop()
    {
        var from = CentreOf(Card(102));
        var to = _battle.ScreenOf(new GridPoint(1, 3));
        var host = _battle.Game.Host;
        host.MovePointer(from);
        host.Press(from);
        host.RunFrames();
        // Press and move are separated by frames so that the input is seen as a press followed by
        // a drag. The figure is read before the release, because the drop destroys it and clears
        // dragSprite.
        host.MovePointer(to);
        host.RunFrames();
        var figure = Card(102).dragSprite!;
        var sprite = figure.GetComponent<SpriteRenderer>()!;
        Assert.True(sprite.FlipX);
        Assert.Equal(999, sprite.SortingOrder);
        Assert.True(figure.GetComponent<Animator>()!.GetBool("Grabbed"));
        Assert.Equal(1.1f, figure.Transform.LocalScale.X, 4);
        Assert.Equal("Grabbed", figure.GetComponent<Animator>()!.CurrentStateName);
        Assert.Same(_battle.Game.Engine.Resources.Load<Picture>("Characters/5/Frames/grabbed_0"), sprite.Picture);
        Assert.Equal(5f, figure.Transform.Position.Z);
        host.Release(to);
        host.RunFrames();
        Assert.True(figure.IsDestroyed);
        Assert.Null(Card(102).dragSprite);
    }

    [Fact]
    public void A_press_and_release_on_a_card_without_a_move_sends_nothing()
    {
        // A drag begins with a move, so a plain click on a card must not count as a drop on the
        // spot.
        _battle.Game.ClickAt(CentreOf(Card(101)));
        Assert.Empty(_battle.Sent);
    }

    [Fact]
    public void The_servers_placement_spawns_the_hero_mirrored_on_its_cell_and_dims_its_card_which_then_cannot_be_dragged()
    {
        // Opened before the spawn, since the spawn is what writes the line checked further down.
        using var log = new LogCapture();
        var hero = _battle.SpawnBlue(101, 1, 2, health: 120, movement: 3);
        Assert.Equal((101, TeamID.BLUE, new Vector2(1, 2)), (hero.hero!.ID, hero.hero.Team, hero.hero.location));
        Assert.Equal((120, 12, 4, 3), (hero.hero.Stats.health, hero.hero.Stats.attack, hero.hero.Stats.shield, hero.hero.Stats.movement));
        // These checks cover the links that must agree: the cell holds the hero, the hero knows
        // its scene object, and the side's list holds the figure on that object.
        Assert.Same(hero.hero, _battle.Grid.cells[1, 2].objectOnTile);
        Assert.Same(hero.SceneObject, hero.hero.renderObject);
        Assert.Equal([hero], _battle.Grid.units[TeamID.BLUE]);
        Assert.True(hero.spriteRenderer!.FlipX);
        // A placed hero stands at scale 1, while the figure being dragged has 1.1.
        Assert.Equal(1f, hero.Transform.LocalScale.X, 4);
        Assert.Same(_battle.Game.Engine.Resources.Load<Picture>("Characters/1/sprite"), hero.spriteRenderer.Picture);
        Assert.Contains((LogLevel.Debug, "Spawn: Brann Stoneward at Level 3"), log.Lines);
        var card = Card(101);
        Assert.True(card.disabled);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), card.disabledLayer!.Color);

        // Cell 0,0 is free and inside the zone, so it is the dimmed card alone that stops this
        // drag.
        _battle.Game.Drag(CentreOf(card), _battle.ScreenOf(new GridPoint(0, 0)));
        Assert.Empty(_battle.Sent);
    }

    /// <summary>
    /// Column 9 is one past the right edge and row -1 one below the bottom. Id 555 gets a valid
    /// cell, so there the missing profile hero is the only reason for nothing to happen.
    /// </summary>
    [Theory]
    [InlineData(101, 9, 0)]
    [InlineData(101, 0, -1)]
    [InlineData(555, 0, 0)]
    public void A_placement_off_the_grid_or_for_a_hero_the_profile_lacks_does_nothing(int heroId, int x, int y)
    {
        _battle.SpawnBlue(heroId, x, y);
        Assert.Empty(_battle.Grid.units[TeamID.BLUE]);
        Assert.False(Card(101).disabled);
    }

    [Fact]
    public void A_hero_kind_without_a_figure_of_its_own_is_spawned_from_the_shared_figure()
    {
        // The spawn has to read the same template object that the card holds, so emptying the
        // field here also reaches the spawn.
        Card(101).hero!.template!.overwriteGameObject = null;
        var hero = _battle.SpawnBlue(101, 0, 0);
        Assert.Equal("CharacterPrefab", hero.SceneObject.Name);
        Assert.Same(_battle.Game.Engine.Resources.Load<Picture>("Characters/1/sprite"), hero.spriteRenderer!.Picture);
    }

    [Fact]
    public void The_opponents_hero_taken_back_leaves_the_field_and_the_players_own_stay()
    {
        var own = _battle.SpawnBlue(101, 1, 2);
        var theirs = _battle.SpawnRed(900, 7, 3);

        // The message carries an id and no side, so the removal has to find the hero among the
        // opponent's units as well.
        TakenBack(900);
        Assert.True(theirs.SceneObject.IsDestroyed);
        Assert.Null(_battle.Grid.cells[7, 3].objectOnTile);
        Assert.Empty(_battle.Grid.units[TeamID.RED]);
        Assert.Same(own.hero, _battle.Grid.cells[1, 2].objectOnTile);
        Assert.True(Card(101).disabled);
    }

    [Fact]
    public void The_opponents_unit_is_spawned_on_the_RED_side_from_its_location_and_not_mirrored()
    {
        using var log = new LogCapture();
        var unit = _battle.SpawnRed(900, 7, 3, health: 80);
        Assert.Equal((900, TeamID.RED, new Vector2(7, 3), 80), (unit.hero!.ID, unit.hero.Team, unit.hero.location, unit.hero.Stats.health));
        Assert.Same(unit.hero, _battle.Grid.cells[7, 3].objectOnTile);
        Assert.False(unit.spriteRenderer!.FlipX);
        Assert.Contains("Spawned Hero is: RED", log.Messages);
        Assert.Contains("900 - 900", log.Messages);
        // Column 7 gives -7.35 + 12.95 = 5.6 and row 3 gives -2.45 + 4.5 = 2.05, at depth 5.
        Assert.Equal(new Vector3(-7.35f + (7 * 1.85f), -2.45f + 4.5f, 5f), unit.Transform.Position);
    }

    [Fact]
    public void A_card_dropped_while_no_battle_is_open_raises_the_hero_list_drag_event_at_depth_5()
    {
        // Taken before the battle closes, because Card looks the hero up in the battle's own list
        // of cards.
        var profileHero = Card(101).hero!;
        _battle.Battle.Close();
        _battle.Game.RunFrames();
        // The event reports a point in the world, so the test supplies a camera through which the
        // screen point can be converted.
        _battle.Game.Scene.Add(new SceneObject("Camera") { Components = { new Camera() } });
        var card = _battle.Game.Engine.Instantiate(HeroListItemTemplate.Card(), _battle.Game.Manager.mainLayer);
        var item = card.GetComponent<PrepHeroItem>()!;
        (item.hero, item.canDrag) = (profileHero, true);
        var dropped = new List<(int Id, Vector3 Point)>();
        _battle.Game.Client.onHeroListDrag += (hero, point) => dropped.Add((hero.id, point));
        _battle.Game.RunFrames();
        // Clears what closing the battle may have sent, so that the final check speaks of the drop
        // alone.
        _battle.ClearSent();

        _battle.Game.Drag(CentreOf(item), new Vector2(712f, 324f));
        var drop = Assert.Single(dropped);
        Assert.Equal(101, drop.Id);
        Assert.Equal(new Vector3(1f, 0.5f, 5f), drop.Point);
        Assert.Empty(_battle.Sent);
    }
}
