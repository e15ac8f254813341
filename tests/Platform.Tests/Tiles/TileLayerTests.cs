/*
 * Tests TileLayer, a grid of tiles placed in the scene: mapping between world points and cells,
 * the rules for tints and flags, resizing, drawing and copying. Most tests get a layer from the
 * Layer helper, which adds it to the scene of a RecordingScene, and then call it directly. Only
 * the drawing test runs frames and inspects the pictures the renderer recorded. The scene belongs
 * to one test case and is disposed after it.
 */
using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Rendering;
using Ninefold.Platform.Tiles;

namespace Ninefold.Platform.Tests.Tiles;

public sealed class TileLayerTests : IDisposable
{
    private static readonly Color Green = new(0.11f, 0.64f, 0f);
    private static readonly Color Rest = new(0.2f, 0.2f, 0.2f, 0.8f);

    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // The layer's lower-left corner is at (−2, −1) and its cells are 1.5 wide and 0.5 high.
    [Theory]
    [InlineData(-2f, -1f, 0, 0)]
    [InlineData(-1.25f, -0.75f, 0, 0)]
    [InlineData(-0.5f, -0.5f, 1, 1)]
    [InlineData(-0.51f, -0.51f, 0, 0)]
    [InlineData(-2.01f, -1.01f, -1, -1)]
    [InlineData(-5f, -2.2f, -2, -3)]
    [InlineData(10f, 3f, 8, 8)]
    [InlineData(11.49f, 3.49f, 8, 8)]
    public void A_world_point_falls_in_the_cell_that_holds_it_cut_toward_negative_infinity(float x, float y, int cellX, int cellY)
    {
        // The grid is 9 by 5, yet (10, 3) is expected in row 8: the mapping does not clamp to the
        // grid, so callers must check Contains themselves. The point's z differs from the layer's
        // and plays no part.
        var layer = Layer(new Vector3(-2f, -1f, 7f), width: 9, height: 5);
        layer.CellSize = new Vector2(1.5f, 0.5f);

        // Offset from the corner, divided by the cell size, then floored: x = −5 gives (−5 + 2) /
        // 1.5 = −2, and y = −2.2 gives (−2.2 + 1) / 0.5 = −2.4, so row −3. Cutting toward zero
        // would wrongly put −2.01 in column 0.
        Assert.Equal(new CellCoordinate(cellX, cellY), layer.WorldToCell(new Vector3(x, y, 3f)));
    }

    [Fact]
    public void Every_cell_centre_and_corner_maps_back_to_its_cell_on_a_scaled_layer_under_a_moved_parent()
    {
        var layer = new TileLayer { Width = 9, Height = 5, CellSize = new Vector2(1.85f, 1.5f) };
        var grid = new SceneObject("Grid")
        {
            Transform = { LocalPosition = new Vector3(-8f, -3f, 0f), LocalScale = new Vector3(0.5f, 2f, 1f) },
            Children = { new SceneObject("Tilemap") { Transform = { LocalPosition = new Vector3(1f, 0.5f, 0f) }, Components = { layer } } },
        };
        _scene.Host.Scene.Add(grid);

        // The parent's scale applies to the child's offset before the parent's position is added:
        // −8 + 1 × 0.5 = −7.5 and −3 + 0.5 × 2 = −2.
        Assert.Equal(new Vector3(-7.5f, -2f, 0f), layer.Origin);
        for (var x = 0; x < 9; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                var cell = new CellCoordinate(x, y);
                var centre = layer.GetCellCenterWorld(cell);
                // Cell sizes are scaled too: 1.85 × 0.5 = 0.925 wide and 1.5 × 2 = 3 high.
                Assert.Equal(new Vector3(-7.5f + ((x + 0.5f) * 0.925f), -2f + ((y + 0.5f) * 3f), 0f), centre);
                Assert.Equal(cell, layer.WorldToCell(centre));
                // The point is nudged slightly inside the cell, since a corner lies exactly on the
                // border and rounding could drop it into the neighbour.
                Assert.Equal(cell, layer.WorldToCell(layer.CellToWorld(cell) + new Vector3(0.001f, 0.001f, 0f)));
            }
        }
    }

    [Fact]
    public void A_tint_waits_until_the_lock_flag_is_cleared_and_putting_a_tile_again_locks_the_cell_with_the_tile_colour()
    {
        var layer = Layer(Vector3.Zero, 3, 2);
        var tile = new TileAsset { Color = Color.FromBytes(200, 200, 200) };
        var cell = new CellCoordinate(2, 1);
        layer.SetTile(cell, tile);

        // The tile arrives with its colour locked, so this call has no effect and the cell keeps
        // the tile's own colour.
        layer.SetColor(cell, Green);
        Assert.Equal(tile.Color, layer.GetColor(cell));
        Assert.Equal(TileFlags.LockColor, layer.GetTileFlags(cell));

        layer.RemoveTileFlags(cell, TileFlags.LockColor);
        layer.SetColor(cell, Green);
        Assert.Equal(Green, layer.GetColor(cell));
        layer.SetColor(cell, Rest);
        Assert.Equal(Rest, layer.GetColor(cell));

        // Putting the same tile again resets the cell: the tint is gone and the lock is back, so
        // code that tints must clear the flag after every SetTile.
        layer.SetTile(cell, tile);
        Assert.Equal(tile.Color, layer.GetColor(cell));
        layer.SetColor(cell, Green);
        Assert.Equal(tile.Color, layer.GetColor(cell));

        // Setting the flags to None unlocks the cell just as removing LockColor does.
        layer.SetTileFlags(cell, TileFlags.None);
        layer.SetColor(cell, Green);
        Assert.Equal(Green, layer.GetColor(cell));
        Assert.Equal(Color.White, layer.GetColor(new CellCoordinate(0, 0)));
    }

    [Fact]
    public void An_empty_cell_takes_no_tint_or_flags_and_clearing_removes_every_tile_with_its_tint()
    {
        var layer = Layer(Vector3.Zero, 2, 2);
        var empty = new CellCoordinate(0, 1);
        // With no tile to attach to, flags and tints are dropped without an exception, and the
        // cell goes on reading as None and white.
        layer.SetTileFlags(empty, TileFlags.LockColor);
        layer.SetColor(empty, Green);
        Assert.False(layer.HasTile(empty));
        Assert.Equal(TileFlags.None, layer.GetTileFlags(empty));
        Assert.Equal(Color.White, layer.GetColor(empty));

        var unlocked = new TileAsset { Flags = TileFlags.None };
        layer.SetTile(new CellCoordinate(1, 1), unlocked);
        layer.SetColor(new CellCoordinate(1, 1), Green);
        Assert.Equal(Green, layer.GetColor(new CellCoordinate(1, 1)));

        // Setting null removes the tile together with its tint, so the cell reads white again.
        layer.SetTile(new CellCoordinate(1, 1), null);
        Assert.False(layer.HasTile(new CellCoordinate(1, 1)));
        Assert.Equal(Color.White, layer.GetColor(new CellCoordinate(1, 1)));

        layer.SetTile(new CellCoordinate(0, 0), unlocked);
        layer.ClearAllTiles();
        Assert.False(layer.HasTile(new CellCoordinate(0, 0)));
    }

    /// <summary>
    /// In a 3 by 2 grid, x = 3 and y = 2 are the first values past the end. Reads out there answer
    /// as for an empty cell, while writes throw, including the removal of a flag.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    public void A_cell_outside_the_grid_reads_empty_and_refuses_writes(int x, int y)
    {
        var layer = Layer(Vector3.Zero, 3, 2);
        var cell = new CellCoordinate(x, y);

        Assert.False(layer.Contains(cell));
        Assert.False(layer.HasTile(cell));
        Assert.Equal(Color.White, layer.GetColor(cell));
        Assert.Throws<ArgumentOutOfRangeException>(() => layer.SetTile(cell, new TileAsset()));
        Assert.Throws<ArgumentOutOfRangeException>(() => layer.RemoveTileFlags(cell, TileFlags.LockColor));
        Assert.Throws<ArgumentOutOfRangeException>(() => layer.SetColor(cell, Green));
    }

    [Fact]
    public void Resizing_keeps_the_cells_that_still_fit()
    {
        var layer = Layer(Vector3.Zero, 3, 3);
        var tile = new TileAsset();
        layer.SetTile(new CellCoordinate(1, 2), tile);
        layer.SetTile(new CellCoordinate(2, 0), tile);

        // Width shrinks while height grows, so cells must be carried over by coordinate. Copying a
        // row-by-row array as it stands would fail here: index 7 is (1, 2) at width 3 but (1, 3)
        // at width 2.
        layer.Resize(2, 4);

        Assert.True(layer.HasTile(new CellCoordinate(1, 2)));
        Assert.False(layer.Contains(new CellCoordinate(2, 0)));
        Assert.False(layer.HasTile(new CellCoordinate(1, 3)));
    }

    [Fact]
    public void Cells_draw_with_their_tints_in_one_pass_sorted_with_sprites_by_order()
    {
        var ground = RecordingScene.Picture("Battlefield/tile");
        var back = RecordingScene.Picture("Back");
        var front = RecordingScene.Picture("Front");
        var layer = Layer(new Vector3(-1f, -1f, 0f), 2, 1);
        layer.SortingOrder = 1;
        layer.SetTile(new CellCoordinate(0, 0), new TileAsset(ground));
        layer.SetTile(new CellCoordinate(1, 0), new TileAsset(ground) { Flags = TileFlags.None });
        layer.SetColor(new CellCoordinate(1, 0), Green);
        // Front is added before Back, so the expected order can only come from SortingOrder, with
        // the layer's 1 between 0 and 2.
        _scene.Host.Scene.Add(new SceneObject("Front") { Components = { new SpriteRenderer { Picture = front, SortingOrder = 2 } } });
        _scene.Host.Scene.Add(new SceneObject("Back") { Components = { new SpriteRenderer { Picture = back, SortingOrder = 0 } } });

        _scene.Host.RunFrames(1);

        var drawn = _scene.Renderer.Pictures;
        Assert.Equal([back, ground, ground, front], drawn.Select(d => d.Picture));
        // World y points up and screen y down. The two cells share a top edge and meet without a
        // gap, the second starting at 400 + 100 = 500.
        Assert.Equal(new Rect(400f, 300f, 100f, 100f), drawn[1].Destination);
        Assert.Equal(Color.White, drawn[1].Tint);
        Assert.Equal(new Rect(500f, 300f, 100f, 100f), drawn[2].Destination);
        Assert.Equal(Green, drawn[2].Tint);

        // Raising the order above the sprite's 2 must show in the very next frame, without setting
        // the tiles again.
        layer.SortingOrder = 3;
        _scene.Host.RunFrames(1);
        Assert.Equal([back, front, ground, ground], _scene.Renderer.Pictures.Select(d => d.Picture));
    }

    [Fact]
    public void A_copy_of_a_layer_has_cells_of_its_own()
    {
        var template = new SceneObject("Tilemap") { Components = { new TileLayer { Width = 2, Height = 1 } } };
        var original = template.GetComponent<TileLayer>()!;
        original.SetTile(new CellCoordinate(0, 0), new TileAsset { Flags = TileFlags.None });

        var copy = _scene.Host.Engine.Instantiate(template).GetComponent<TileLayer>()!;
        // This tint takes effect only because the copied cell brought along its tile and its
        // cleared lock. The original must then stay white, which fails if both share one cell
        // array.
        copy.SetColor(new CellCoordinate(0, 0), Green);
        copy.SetTile(new CellCoordinate(1, 0), new TileAsset());

        Assert.Equal(Color.White, original.GetColor(new CellCoordinate(0, 0)));
        Assert.False(original.HasTile(new CellCoordinate(1, 0)));
        Assert.Equal(Green, copy.GetColor(new CellCoordinate(0, 0)));
    }

    private TileLayer Layer(Vector3 position, int width, int height)
    {
        var layer = new TileLayer { Width = width, Height = height };
        // Adding the object to the scene gives the layer its world position. The caller keeps the
        // live layer and may change it further.
        _scene.Host.Scene.Add(new SceneObject("Tilemap") { Transform = { LocalPosition = position }, Components = { layer } });
        return layer;
    }
}
