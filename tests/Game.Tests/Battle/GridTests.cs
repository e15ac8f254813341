/*
 * Checks the battle grid: its cells and neighbour lists, who occupies a cell, how coordinates and
 * pointer positions become cells, and what the ground and hover layers hold. The tests work on a
 * battle owned by BattleFixture, call its Grid directly or move the pointer through the game's
 * host, and read the outcome from the grid. xUnit builds a new instance of the class for each test
 * case, so a case starts with its own battle and Dispose ends it. The pointer tests move the
 * pointer, let frames run and then look.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Tiles;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;

namespace Ninefold.Game.Tests.Battle;

public sealed class GridTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void A_new_battle_screen_starts_in_preparation_not_started_with_nothing_selected_and_BLUE_as_its_side()
    {
        var battle = _battle.Battle;
        Assert.Equal((ActionState.Preparation, false, TileObjState.None, TeamID.BLUE), (battle.state, battle.started, battle.currentState, battle.myTeam));
        Assert.Null(battle.selectedHero);
        Assert.Null(battle.activeSpell);
        Assert.Equal(0, battle.Turn);
        Assert.Equal((9, 5), (_battle.Grid.width, _battle.Grid.height));
        Assert.Equal([TeamID.BLUE, TeamID.RED, TeamID.NEUTRAL], _battle.Grid.units.Keys);
    }

    /// <summary>
    /// Down means y - 1 and up means y + 1: cell 4,2 lists 3,2 and 5,2, then 4,1 and 4,3.
    /// Neighbours off the grid are left out, so corner 0,0 has just two. The order matters because
    /// the reach search returns its cells in the order in which neighbours are visited.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "1,0 0,1")]
    [InlineData(4, 2, "3,2 5,2 4,1 4,3")]
    [InlineData(8, 4, "7,4 8,3")]
    [InlineData(0, 2, "1,2 0,1 0,3")]
    public void Neighbour_lists_run_left_right_down_up(int x, int y, string expected)
    {
        var tile = _battle.Grid.cells[x, y];
        Assert.Equal(expected, string.Join(' ', tile.adjacencyList.Select(n => $"{n.coordinate.X},{n.coordinate.Y}")));
        // The lists must point at the grid's own Tile objects, because marks that a search sets on
        // a copy would not show up in cells.
        Assert.All(tile.adjacencyList, n => Assert.Same(_battle.Grid.cells[n.coordinate.X, n.coordinate.Y], n));
    }

    [Theory]
    [InlineData(8, 4, true)]
    [InlineData(0, 0, true)]
    [InlineData(9, 0, false)]
    [InlineData(0, 5, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    public void IsInMap_holds_for_the_nine_by_five_cells_only(int x, int y, bool inside) =>
        Assert.Equal(inside, _battle.Grid.IsInMap(x, y));

    /// <summary>
    /// Cutting toward zero differs from rounding down below zero: -0.5 becomes 0, not -1. A point
    /// less than one unit left of or below the grid therefore still finds a cell in column or row
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 1.2f, 2, 1)]
    [InlineData(-0.5f, 0f, 0, 0)]
    [InlineData(0f, -0.9f, 0, 0)]
    [InlineData(8.99f, 4.99f, 8, 4)]
    public void GetTileByCoordinate_cuts_both_parts_toward_zero(float x, float y, int cellX, int cellY) =>
        Assert.Equal(new GridPoint(cellX, cellY), _battle.Grid.GetTileByCoordinate(new Vector2(x, y)).coordinate);

    [Fact]
    public void An_outside_coordinate_is_an_index_error()
    {
        // With nine columns and five rows, column 9 and row 5 are the first indexes past the end.
        // Neither call clamps, so a caller unsure of its point needs IsInMap first.
        Assert.Throws<IndexOutOfRangeException>(() => _battle.Grid.GetTileByCoordinate(new Vector2(9f, 0f)));
        Assert.Throws<IndexOutOfRangeException>(() => _battle.Grid.AddUnit(new Hero(), new GridPoint(0, 5)));
    }

    [Fact]
    public void AddUnit_replaces_the_occupant_and_an_occupied_cell_is_never_walkable()
    {
        var grid = _battle.Grid;
        var first = new Hero { ID = 1, Team = TeamID.BLUE, location = new Vector2(3f, 3f) };
        var second = new Hero { ID = 2, Team = TeamID.RED };
        Assert.True(grid.cells[3, 3].isWalkable());
        grid.AddUnit(first, new GridPoint(3, 3));
        Assert.False(grid.cells[3, 3].isWalkable());
        grid.AddUnit(second, new GridPoint(3, 3));
        Assert.Same(second, grid.cells[3, 3].objectOnTile);
        // Being replaced changes the cell's reference but not the displaced hero, whose location
        // still reads 3,3. A hero's location alone does not prove that it stands there.
        Assert.Equal(new Vector2(3f, 3f), first.location);
        Assert.False(grid.cells[3, 3].isWalkable());
        // The point 3.6, 3.2 is cut to cell 3,3; rounding would pick 4,3 and leave the second hero
        // in place.
        grid.RemoveUnit(new Vector2(3.6f, 3.2f));
        Assert.Null(grid.cells[3, 3].objectOnTile);
    }

    [Fact]
    public void GetFieldHeroById_prefers_the_BLUE_list_and_yields_none_for_an_unknown_id()
    {
        // Both heroes get id 101, one on each side, so that the lookup has to choose between them.
        var blue = _battle.SpawnBlue(101, 0, 0);
        var red = _battle.SpawnRed(101, 8, 4);
        Assert.Same(blue, _battle.Grid.GetFieldHeroById(101));
        Assert.Contains(red, _battle.Grid.units[TeamID.RED]);
        Assert.Null(_battle.Grid.GetFieldHeroById(555));
    }

    [Fact]
    public void ResetVisited_clears_marks_and_links_and_keeps_distances()
    {
        var tile = _battle.Grid.cells[2, 2];
        (tile.visited, tile.parent, tile.distance) = (true, _battle.Grid.cells[1, 2], 4);
        _battle.Grid.ResetVisited();
        // The distance of 4 outlives the reset, so a distance tells nothing about the latest
        // search unless visited is set too.
        Assert.Equal((false, null, 4), (tile.visited, tile.parent, tile.distance));
    }

    [Fact]
    public void Tile_Reset_clears_every_mark_and_the_neighbour_list()
    {
        // The fields start at values that Reset has to change: walkable begins false because Reset
        // turns it true. The exception is current, which is set to show that Reset leaves it
        // alone.
        var tile = new Tile(1, 1) { walkable = false, target = true, selectable = true, visited = true, distance = 3, current = true };
        tile.adjacencyList.Add(new Tile(0, 1));
        tile.Reset();
        Assert.Equal((true, false, false, false, 0, true), (tile.walkable, tile.target, tile.selectable, tile.visited, tile.distance, tile.current));
        Assert.Empty(tile.adjacencyList);
    }

    [Fact]
    public void The_pointer_on_the_point_where_a_figure_is_drawn_finds_that_figures_cell_for_all_45_cells()
    {
        foreach (var cell in GridSize.Field.Cells())
        {
            _battle.Game.Host.MovePointer(_battle.ScreenOf(cell));
            _battle.Game.RunFrames();
            // The argument is the same zero vector for all 45 cells while the answer changes, so
            // the cell comes from the pointer and not from the argument.
            Assert.Equal(cell, _battle.Grid.GetTilePos(Vector3.Zero));
        }
    }

    [Fact]
    public void The_hover_tile_follows_the_pointer_and_leaves_the_grid_with_it()
    {
        _battle.StartTurns();
        var hover = _battle.Grid.highlightMap!;
        _battle.PointAt(new GridPoint(2, 1));
        Assert.Equal([new CellCoordinate(2, 1)], HoveredCells(hover));
        _battle.PointAt(new GridPoint(6, 3));
        Assert.Equal([new CellCoordinate(6, 3)], HoveredCells(hover));
        Assert.Equal(new GridPoint(6, 3), _battle.Grid.hightlightedTile);
        // Screen point 2,2 lies off the grid, so the old hover tile must be wiped without a new
        // one being set.
        _battle.Game.Host.MovePointer(new Vector2(2f, 2f));
        _battle.Game.RunFrames();
        Assert.Empty(HoveredCells(hover));
    }

    [Fact]
    public void Init_puts_the_ground_tile_on_every_cell_and_the_hover_layer_starts_empty()
    {
        var ground = _battle.Grid.tileMap!;
        Assert.NotNull(_battle.Grid._battleTile);
        Assert.NotNull(_battle.Grid._highlightTile);
        // The cells share one tile object, so a tint for a single cell has to be kept by the layer
        // and not by the tile.
        Assert.All(GridSize.Field.Cells(), c => Assert.Same(_battle.Grid._battleTile, ground.GetTile(new CellCoordinate(c.X, c.Y))));
        Assert.Empty(HoveredCells(_battle.Grid.highlightMap!));
    }

    [Fact]
    public void The_reserved_operations_of_tile_objects_fail_and_Die_does_nothing()
    {
        var hero = new Hero();
        Assert.Throws<NotImplementedException>(hero.Trigger);
        Assert.Throws<NotImplementedException>(() => hero.TakeDamage(hero, 1f, false));
        Assert.Throws<NotImplementedException>(() => hero.OnKill(hero));
        Assert.Throws<NotImplementedException>(() => hero.ChangeModel(new Platform.Scene.SceneObject()));
        hero.Die(hero);
        Assert.False(hero.walkable);
        Assert.False(hero.IsDead);
    }

    /// <summary>
    /// Looks at the 45 field cells alone, so a tile set outside the field would not be listed.
    /// </summary>
    private static List<CellCoordinate> HoveredCells(TileLayer layer) =>
        [.. GridSize.Field.Cells().Select(c => new CellCoordinate(c.X, c.Y)).Where(layer.HasTile)];
}
