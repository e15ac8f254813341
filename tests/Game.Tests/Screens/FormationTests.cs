/*
 * Drives the formation editor the way a player does, by dragging hero cards onto a grid of 2 by 5
 * cells and clicking its buttons. ScreenFixture supplies the game, the heroes and the list of sent
 * messages; each test usually clears that list after its setup so that only the action under test
 * is compared. Open shows the editor, and ScreenOf then turns grid cells into pointer positions
 * through the stage's camera, so it works only while the editor is open.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Tiles;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Screens;

public sealed class FormationTests : IDisposable
{
    private readonly ScreenFixture _screen = new();

    public FormationTests()
    {
        _screen.Heroes((101, 1, 3), (102, 5, 1), (103, 8, 2), (104, 3, 4));
    }

    public void Dispose() => _screen.Dispose();

    /// <summary>
    /// Builds the expected text with the game's own request type, so the tests compare whole
    /// messages without repeating the JSON.
    /// </summary>
    private static string Sf(int id, int x, int y) => new SetFormationRequest(id, x, y).Write();

    private static PrepHeroItem[] Cards(UIFormation editor) => [.. editor.heroList!.Children.Select(c => c.GetComponent<PrepHeroItem>()!)];

    /// <summary>
    /// Single throws if the hero has no card or more than one, so a faulty list shows up here at
    /// once.
    /// </summary>
    private static PrepHeroItem Card(UIFormation editor, int heroId) => Cards(editor).Single(c => c.hero!.id == heroId);

    private UIFormation Open()
    {
        var editor = _screen.Open<UIFormation>("UIFormation");
        _screen.Game.RunFrames();
        return editor;
    }

    /// <summary>
    /// Cells are 1.85 wide and 1.5 high, with cell (0, 0) centred at (4, -3.25) and depth 5. Cell
    /// (1, 2) therefore lies at (5.85, -0.25, 5) before the camera projects it to the screen.
    /// </summary>
    private Vector2 ScreenOf(int x, int y)
    {
        var camera = _screen.Game.Scene.Find("FormationStage")!.GetComponentInChildren<Camera>()!;
        return camera.WorldToScreen(new Vector3((x * 1.85f) + 4f, (y * 1.5f) - 3.25f, 5f), _screen.Game.Engine.Backend.WindowSize);
    }

    private void DragCard(UIFormation editor, int heroId, int x, int y) => _screen.Game.Drag(_screen.CentreOf(Card(editor, heroId).SceneObject), ScreenOf(x, y));

    [Fact]
    public void Opening_on_three_placed_heroes_shows_three_figures_dims_their_cards_and_sends_three_SF_by_x_then_y()
    {
        // The heroes are given out of order on purpose: the editor must send and draw them by x
        // and then y, which makes 102, 101, 103.
        _screen.Formation((103, 1, 0), (101, 0, 3), (102, 0, 1));
        _screen.ClearSent();
        using var log = new LogCapture();
        var editor = Open();

        Assert.Equal([Sf(102, 0, 1), Sf(101, 0, 3), Sf(103, 1, 0)], _screen.Sent);
        Assert.Contains("Make Height 5 und 2 Width", log.Messages);
        Assert.Equal(3, editor.pool.Count);
        var figures = editor.pool.Select(f => f.GetComponent<FieldHero>()!).ToArray();
        Assert.Equal([102, 101, 103], figures.Select(f => f.hero!.ID));
        Assert.Equal([new Vector3(4f, -1.75f, 5f), new Vector3(4f, 1.25f, 5f), new Vector3(5.85f, -3.25f, 5f)], figures.Select(f => f.Transform.Position));
        // The order is 99 minus y, so rows 1, 3 and 0 give 98, 96 and 99 and a figure lower on the
        // grid is drawn in front.
        Assert.Equal([98, 96, 99], figures.Select(f => f.spriteRenderer!.SortingOrder));
        Assert.All(figures, f => Assert.True(f.spriteRenderer!.FlipX));
        Assert.All(figures, f => Assert.Equal(1f, f.Transform.LocalScale.X, 4));
        Assert.Same(figures[0].hero, editor.cells[0, 1].objectOnTile);
        Assert.Equal([101, 102, 103, 104], Cards(editor).Select(c => c.hero!.id));
        Assert.Equal([true, true, true, false], Cards(editor).Select(c => c.disabled));
    }

    [Fact]
    public void A_card_dropped_on_a_free_cell_places_its_hero_there_and_one_off_the_grid_or_on_a_taken_cell_does_nothing()
    {
        var editor = Open();
        _screen.ClearSent();

        DragCard(editor, 102, 1, 2);

        Assert.Equal([Sf(102, 1, 2)], _screen.Sent);
        var figure = Assert.Single(editor.pool).GetComponent<FieldHero>()!;
        Assert.Equal(new Vector3(5.85f, -0.25f, 5f), figure.Transform.Position);
        Assert.True(Card(editor, 102).disabled);

        // Three drags that must change nothing: onto the cell hero 102 holds, to x = -2 beside the
        // grid, and with the card of hero 102, which is disabled because he is already placed.
        DragCard(editor, 101, 1, 2);
        _screen.Game.Drag(_screen.CentreOf(Card(editor, 101).SceneObject), ScreenOf(-2, 2));
        DragCard(editor, 102, 0, 0);

        Assert.Equal([Sf(102, 1, 2)], _screen.Sent);
        Assert.Single(editor.pool);
        Assert.False(Card(editor, 101).disabled);
    }

    [Fact]
    public void Reset_sends_SRF_removes_the_figures_enables_every_card_and_empties_the_profiles_grid_and_placing_works_again()
    {
        _screen.Formation((101, 0, 0), (102, 1, 4));
        var editor = Open();
        DragCard(editor, 103, 0, 2);
        // Copied before the click, because the reset empties the pool and the destroyed figures
        // could not be found through it afterwards.
        var figures = editor.pool.ToArray();
        _screen.ClearSent();

        _screen.Click(editor.resetBtn!.SceneObject);

        Assert.Equal([new HeaderOnlyRequest(MessageKind.DeleteFormation).Write()], _screen.Sent);
        Assert.All(figures, f => Assert.True(f.IsDestroyed));
        Assert.Empty(editor.pool);
        Assert.All(Cards(editor), c => Assert.False(c.disabled));
        Assert.All(editor.cells.Cast<Tile>(), t => Assert.Null(t.objectOnTile));
        // The profile's grid must be emptied as well as the editor's cells, or the heroes would
        // come back when the editor is next opened.
        Assert.All(_screen.Game.Client.me!.currentFormation.heroes!.Cast<object?>(), Assert.Null);

        DragCard(editor, 101, 0, 0);
        Assert.Equal(Sf(101, 0, 0), _screen.Sent[^1]);
        Assert.Single(editor.pool);
    }

    [Fact]
    public void Closing_removes_every_figure_the_stage_and_the_drag_subscriber_and_gives_back_the_screen_beneath()
    {
        var beneath = _screen.Game.Manager.currentMain!.SceneObject;
        _screen.Formation((101, 0, 0));
        var editor = Open();
        Assert.False(beneath.ActiveSelf);
        // Resetting and then placing another hero makes sure that closing also removes figures
        // created after a reset.
        _screen.Click(editor.resetBtn!.SceneObject);
        DragCard(editor, 102, 1, 1);
        var figures = editor.pool.ToArray();
        var hero = Card(editor, 103).hero!;
        _screen.ClearSent();

        _screen.Click(editor.closeBtn!.SceneObject);

        Assert.True(editor.IsDestroyed);
        Assert.All(figures, f => Assert.True(f.IsDestroyed));
        Assert.Null(_screen.Game.Scene.Find("FormationStage"));
        Assert.True(beneath.ActiveSelf);
        // Raises the drag directly for hero 103, who was never placed. If the closed editor were
        // still subscribed, it could react to this, so nothing may be sent.
        _screen.Game.Client.OnHeroListDrag(hero, Vector3.Zero);
        Assert.Empty(_screen.Sent);
    }

    [Fact]
    public void The_hover_tile_follows_the_pointer_over_the_grid_and_goes_when_it_leaves()
    {
        var editor = Open();
        var hover = editor.highlightMap!;
        _screen.Game.Host.MovePointer(ScreenOf(0, 1));
        _screen.Game.RunFrames();
        Assert.True(hover.HasTile(new CellCoordinate(0, 1)));

        _screen.Game.Host.MovePointer(ScreenOf(1, 3));
        _screen.Game.RunFrames();
        // Comparing the full set of covered cells shows that the tile at (0, 1) was removed when
        // the pointer moved on.
        Assert.Equal([new GridPoint(1, 3)], Covered(hover));

        _screen.Game.Host.MovePointer(new Vector2(5f, 5f));
        _screen.Game.RunFrames();
        Assert.Empty(Covered(hover));
    }

    /// <summary>
    /// Looks only at cells of the formation grid, so a tile drawn outside it would not be noticed.
    /// </summary>
    private static GridPoint[] Covered(TileLayer layer) =>
        [.. GridSize.Formation.Cells().Where(c => layer.HasTile(new CellCoordinate(c.X, c.Y)))];
}
