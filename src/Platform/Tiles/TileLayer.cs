using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tiles;

/// <summary>
/// A grid of <see cref="Width"/> × <see cref="Height"/> cells, each with a tile or none, a tint and flags, drawn in the
/// world pass in order of <see cref="SortingOrder"/> together with sprites. Cell (0, 0) has its lower-left corner at
/// the object's position; x grows to the right and y upward, each cell <see cref="CellSize"/> local units wide, so
/// the object's scale and rotation apply to the whole grid.
/// Putting a tile on a cell gives the cell that tile's colour and flags; while <see cref="TileFlags.LockColor"/> is
/// set a tint has no effect, so a caller clears the flags before tinting. Cells outside the grid hold nothing:
/// reading one gives the empty answer, writing one is a fault.
/// </summary>
public sealed class TileLayer : Component, IWorldDrawable
{
    private CellState[] _cells = [];
    private int _width;
    private int _height;

    /// <summary>The number of columns; changing it keeps the cells that still fit.</summary>
    public int Width
    {
        get => _width;
        set => Resize(value, _height);
    }

    /// <summary>The number of rows; changing it keeps the cells that still fit.</summary>
    public int Height
    {
        get => _height;
        set => Resize(_width, value);
    }

    /// <summary>The size of a cell in the object's local units.</summary>
    public Vector2 CellSize { get; set; } = Vector2.One;

    /// <summary>Higher orders draw on top of sprites and layers with lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A tint laid over every cell's own.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The world point of the lower-left corner of cell (0, 0).</summary>
    public Vector3 Origin => Transform.Position;

    /// <summary>Changes the grid's size, keeping the cells that lie inside both sizes.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (width == _width && height == _height)
        {
            return;
        }

        var cells = new CellState[width * height];
        for (var y = 0; y < Math.Min(height, _height); y++)
        {
            for (var x = 0; x < Math.Min(width, _width); x++)
            {
                cells[(y * width) + x] = _cells[(y * _width) + x];
            }
        }

        (_cells, _width, _height) = (cells, width, height);
    }

    /// <summary>Whether a cell lies inside the grid.</summary>
    public bool Contains(CellCoordinate cell) => cell.x >= 0 && cell.x < _width && cell.y >= 0 && cell.y < _height;

    /// <summary>Puts a tile on a cell, or removes it with none; the cell takes the tile's colour and flags.</summary>
    public void SetTile(CellCoordinate cell, TileAsset? tile)
    {
        ref var state = ref At(cell);
        state = tile == null ? default : new CellState(tile, tile.Color, tile.Flags);
    }

    /// <summary>The tile on a cell, or none.</summary>
    public TileAsset? GetTile(CellCoordinate cell) => Contains(cell) ? _cells[Index(cell)].Tile : null;

    /// <summary>Whether a cell has a tile.</summary>
    public bool HasTile(CellCoordinate cell) => GetTile(cell) != null;

    /// <summary>Replaces the flags of a cell that has a tile; an empty cell keeps none.</summary>
    public void SetTileFlags(CellCoordinate cell, TileFlags flags)
    {
        ref var state = ref At(cell);
        if (state.Tile != null)
        {
            state.Flags = flags;
        }
    }

    /// <summary>Clears some flags of a cell.</summary>
    public void RemoveTileFlags(CellCoordinate cell, TileFlags flags)
    {
        ref var state = ref At(cell);
        state.Flags &= ~flags;
    }

    /// <summary>The flags of a cell; none for an empty or outside cell.</summary>
    public TileFlags GetTileFlags(CellCoordinate cell) => Contains(cell) ? _cells[Index(cell)].Flags : TileFlags.None;

    /// <summary>Tints a cell that has a tile, unless its colour is locked.</summary>
    public void SetColor(CellCoordinate cell, Color color)
    {
        ref var state = ref At(cell);
        if (state.Tile != null && (state.Flags & TileFlags.LockColor) == 0)
        {
            state.Color = color;
        }
    }

    /// <summary>The tint of a cell; white for an empty or outside cell.</summary>
    public Color GetColor(CellCoordinate cell) =>
        Contains(cell) && _cells[Index(cell)] is { Tile: not null } state ? state.Color : Color.White;

    /// <summary>Removes every tile; tints and flags go with them.</summary>
    public void ClearAllTiles() => Array.Clear(_cells);

    /// <summary>The cell that contains a world point; both parts cut toward negative infinity, so the result may lie outside the grid.</summary>
    public CellCoordinate WorldToCell(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new CellCoordinate((int)MathF.Floor(local.X / CellSize.X), (int)MathF.Floor(local.Y / CellSize.Y));
    }

    /// <summary>The world point of a cell's lower-left corner.</summary>
    public Vector3 CellToWorld(CellCoordinate cell) =>
        Transform.TransformPoint(new Vector3(cell.x * CellSize.X, cell.y * CellSize.Y, 0f));

    /// <summary>The world point of a cell's centre.</summary>
    public Vector3 GetCellCenterWorld(CellCoordinate cell) =>
        Transform.TransformPoint(new Vector3((cell.x + 0.5f) * CellSize.X, (cell.y + 0.5f) * CellSize.Y, 0f));

    void IWorldDrawable.DrawWorld(IRenderer renderer, in WorldView view)
    {
        var scale = Transform.LossyScale;
        var worldCell = CellSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var rotation = -Transform.Rotation;
        for (var i = 0; i < _cells.Length; i++)
        {
            ref readonly var state = ref _cells[i];
            if (state.Tile == null)
            {
                continue;
            }

            var tint = state.Color * Color;
            if (tint.a <= 0f)
            {
                continue;
            }

            var centre = GetCellCenterWorld(new CellCoordinate(i % _width, i / _width));
            renderer.DrawPicture(state.Tile.Picture, view.RectAround(centre, worldCell), rotation, tint, scale.X < 0, scale.Y < 0);
        }
    }

    private int Index(CellCoordinate cell) => (cell.y * _width) + cell.x;

    private ref CellState At(CellCoordinate cell)
    {
        if (!Contains(cell))
        {
            throw new ArgumentOutOfRangeException(nameof(cell), cell, $"The cell lies outside the {_width} × {_height} layer.");
        }

        return ref _cells[Index(cell)];
    }

    private struct CellState(TileAsset tile, Color color, TileFlags flags)
    {
        public TileAsset? Tile = tile;
        public Color Color = color;
        public TileFlags Flags = flags;
    }
}
