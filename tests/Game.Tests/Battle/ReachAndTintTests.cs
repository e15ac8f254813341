/*
 * Checks which cells a hero can reach, which cells a spell pattern covers, and how the grid tints
 * them. The reach and pattern tests compare the returned tiles as text, where order and repeats
 * count. The tint tests read both the grid's lists of tinted cells and the colour the ground layer
 * holds for a cell, since the two must change together. The last tests go through WantToMove,
 * WantToAttack and SpellPreview, which join the search to the tinting.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Tiles;
using Ninefold.Rules.Geometry;

namespace Ninefold.Game.Tests.Battle;

public sealed class ReachAndTintTests : IDisposable
{
    private static readonly Color Rest = new(0.2f, 0.2f, 0.2f, 0.8f);
    private readonly BattleFixture _battle = new();

    public void Dispose() => _battle.Dispose();

    private Map Grid => _battle.Grid;

    /// <summary>
    /// From 0,0 the first ring is 1,0 and 0,1. Then 1,0 adds 2,0 and 1,1, and 0,1 adds 1,1 again
    /// and 0,2, so 1,1 appears twice. The start cell is not listed, and a limit of zero or less
    /// gives nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, "1,0 0,1 2,0 1,1 1,1 0,2")]
    [InlineData(4, 2, 1, "3,2 5,2 4,1 4,3")]
    [InlineData(4, 2, 0, "")]
    [InlineData(4, 2, -1, "")]
    public void The_reach_lists_cells_breadth_first_with_a_cell_once_for_each_cell_that_reached_it(int x, int y, int limit, string expected)
    {
        var hero = _battle.SpawnBlue(101, x, y);
        Assert.Equal(expected, Cells(hero.GetWalkableTiles(limit)));
    }

    [Fact]
    public void The_reach_leaves_parent_links_and_distances_and_the_last_reacher_is_the_parent()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        hero.GetWalkableTiles(2);
        var cells = Grid.cells;
        // Both 1,0 and 0,1 reach 1,1; the later one, 0,1, overwrites the parent. A path read back
        // from 1,1 therefore runs through 0,1.
        Assert.Same(cells[0, 1], cells[1, 1].parent);
        Assert.Same(cells[0, 0], cells[0, 1].parent);
        Assert.Null(cells[0, 0].parent);
        Assert.Equal((2, 1, 0), (cells[1, 1].distance, cells[1, 0].distance, cells[0, 0].distance));
        Assert.True(cells[1, 1].visited && cells[0, 0].visited);
        // Cell 3,0 is three steps away and the limit is 2, so the search must not have marked it.
        Assert.False(cells[3, 0].visited);
    }

    [Fact]
    public void Any_unit_blocks_the_reach_whatever_its_side()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        _battle.SpawnRed(900, 1, 0);
        Assert.Equal("0,1", Cells(hero.GetWalkableTiles(1)));
        // Now both ways out of the corner are blocked, one by each side, so a larger limit gains
        // nothing.
        _battle.SpawnBlue(102, 0, 1);
        Assert.Empty(hero.GetWalkableTiles(3));
    }

    /// <summary>
    /// An even size has no middle, so a 2 by 2 pattern starts at its centre and grows right and up:
    /// 5,3 covers 5,3 to 6,4. Entries of 0 and -1 are both left out, as 1,-1,1 around 4,2 shows.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "1,1,1,1,1,1,1,1,1", 0, 0, "0,0 0,1 1,0 1,1")]
    [InlineData(3, 3, "0,0,0,0,1,0,0,0,0", 5, 3, "5,3")]
    [InlineData(2, 2, "1,1,1,1", 5, 3, "5,3 5,4 6,3 6,4")]
    [InlineData(3, 1, "1,-1,1", 4, 2, "3,2 5,2")]
    [InlineData(3, 3, "0,1,0,1,1,1,0,1,0", 8, 4, "7,4 8,3 8,4")]
    [InlineData(1, 3, "1,0,1", 2, 2, "2,1 2,3")]
    public void A_pattern_is_laid_column_by_column_around_its_centre_and_cells_off_the_grid_drop(int width, int height, string values, int cx, int cy, string expected)
    {
        // The hero stands at 0,4, yet the pattern is laid around the point passed in, not around
        // the hero.
        var hero = _battle.SpawnBlue(101, 0, 4);
        var pattern = new SpellPattern { _width = width, _height = height, _pattern = [.. values.Split(',').Select(int.Parse)] };
        Assert.Equal(expected, Cells(hero.GetTilesByPattern(new Vector2(cx, cy), pattern)));
    }

    [Fact]
    public void Tinting_adds_to_the_lists_with_duplicates_and_ClearColor_gives_every_listed_cell_the_rest_tint()
    {
        var battle = _battle.Battle;
        Grid.ClearColor();
        Grid.WalkingTiles([new(2, 2), new(3, 2)]);
        Grid.WalkingTiles([new(2, 2)]);
        Grid.RangeTiles([new(4, 4)]);
        Grid.AttackingTiles([new(5, 0)]);
        // Cell 2,2 was tinted twice and is listed twice, so the length of a list is not a count of
        // different cells.
        Assert.Equal([new(2, 2), new(3, 2), new(2, 2)], Grid._walkingTiles);
        Assert.Equal(battle.greeny, Tint(2, 2));
        Assert.Equal(battle.bluey, Tint(4, 4));
        Assert.Equal(battle.redy, Tint(5, 0));
        Assert.Equal(new Color(28 / 255f, 164 / 255f, 0f, 1f), battle.greeny);

        Grid.ClearColor();
        Assert.Empty(Grid._walkingTiles);
        Assert.Empty(Grid._rangeTiles);
        Assert.Empty(Grid._attackingTiles);
        Assert.All(new[] { (2, 2), (3, 2), (4, 4), (5, 0) }, c => Assert.Equal(Rest, Tint(c.Item1, c.Item2)));

        // A cell never tinted keeps the ground tile's own look, which is the rest tint, so the ground reads as one.
        Assert.Equal(Grid._battleTile!.Color, Tint(8, 4));
        Assert.Equal(Rest, Tint(8, 4));
    }

    [Fact]
    public void The_colours_are_read_from_the_battle_screen_when_a_cell_is_tinted()
    {
        // Changed after the battle was set up, so a colour copied into the grid earlier would show
        // up here as the old one.
        _battle.Battle.bluey = new Color(0f, 0f, 1f, 1f);
        Grid.RangeTiles([new(6, 1)]);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), Tint(6, 1));
    }

    [Fact]
    public void ClearColorForSpellPreview_leaves_the_strike_cells_alone()
    {
        Grid.ClearColor();
        Grid.WalkingTile(new(1, 1));
        Grid.RangeTiles([new(2, 1)]);
        Grid.AttackingTiles([new(3, 1)]);
        Grid.ClearColorForSpellPreview();
        Assert.Equal((Rest, Rest, _battle.Battle.redy), (Tint(1, 1), Tint(2, 1), Tint(3, 1)));
        Assert.Equal([new(3, 1)], Grid._attackingTiles);
    }

    [Fact]
    public void WantToMove_twice_does_not_pile_up_tints()
    {
        var hero = _battle.SpawnBlue(101, 4, 2, movement: 1);
        hero.WantToMove();
        hero.WantToMove();
        // Two calls still leave four entries and not eight, so WantToMove has to clear the earlier
        // tints before it paints.
        Assert.Equal([new(3, 2), new(5, 2), new(4, 1), new(4, 3)], Grid._walkingTiles);
        Assert.Equal(TileObjState.Moving, _battle.Battle.currentState);
        Assert.Same(hero, _battle.Battle.selectedHero);
    }

    [Fact]
    public void A_spell_preview_paints_the_range_then_the_strike_area_over_it()
    {
        var hero = _battle.SpawnBlue(101, 4, 2);
        var spell = hero.hero!.playerHero!.spellData[1]!;
        hero.WantToAttack(spell);
        Assert.Equal("3,2 4,1 4,2 4,3 5,2", string.Join(' ', Grid._rangeTiles.Select(c => $"{c.X},{c.Y}")));
        hero.SpellPreview(new Vector2(5, 2));
        Assert.Equal([new(5, 1), new(5, 2), new(5, 3)], Grid._attackingTiles);
        // Cell 5,2 is in both lists and shows the strike colour because it was painted last. It
        // also stays in the range list, which keeps its five entries.
        Assert.Equal(_battle.Battle.redy, Tint(5, 2));
        Assert.Equal(_battle.Battle.bluey, Tint(4, 1));
        Assert.Equal(5, Grid._rangeTiles.Count);
        Assert.Same(spell, _battle.Battle.activeSpell);
    }

    private Color Tint(int x, int y) => Grid.tileMap!.GetColor(new CellCoordinate(x, y));

    /// <summary>
    /// Keeps order and repeats, so a comparison of the text checks both; no tiles give an empty
    /// text.
    /// </summary>
    private static string Cells(IEnumerable<Tile> tiles) => string.Join(' ', tiles.Select(t => $"{t.coordinate.X},{t.coordinate.Y}"));
}
