using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tiles;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The 9 × 5 battle grid: one <see cref="Tile"/> per cell, the object on each cell, the field heroes of each side,
/// the ground layer whose tints show reach and targets, and the hover layer. The grid mirrors what the server sends;
/// it never decides a move.
/// </summary>
public sealed class Map
{
    /// <summary>The ground layer's scene path.</summary>
    public const string TileMapPath = "Stage/Grid/Tilemap";

    /// <summary>The hover layer's scene path.</summary>
    public const string HighlightPath = "Stage/Grid/Highlight";

    /// <summary>The ground tile's store path.</summary>
    public const string BattleTilePath = "Battlefield/tile";

    /// <summary>The hover tile's store path.</summary>
    public const string HighlightTilePath = "Battlefield/tile_highlight";

    /// <summary>The pointer is shifted by this much in x before it is turned into a cell.</summary>
    public const float PointerShiftX = 0.15f;

    /// <summary>The pointer is shifted by this much in y before it is turned into a cell.</summary>
    public const float PointerShiftY = 0.1f;

    private readonly Engine _engine;

    /// <summary>A grid of the battle's size; <see cref="Init"/> builds its cells and finds its layers.</summary>
    public Map(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Not read by any operation.</summary>
    public Picture? background;

    /// <summary>Columns.</summary>
    public int width = GridSize.FieldWidth;

    /// <summary>Rows.</summary>
    public int height = GridSize.FieldHeight;

    /// <summary>The cells, indexed [x, y].</summary>
    public Tile[,] cells = new Tile[0, 0];

    /// <summary>The ground layer.</summary>
    public TileLayer? tileMap;

    /// <summary>The hover layer.</summary>
    public TileLayer? highlightMap;

    /// <summary>The field heroes of each side in order of spawning; keys BLUE, RED, NEUTRAL.</summary>
    public Dictionary<TeamID, List<FieldHero>> units = [];

    /// <summary>The cell that last received <see cref="SetHighlight"/>.</summary>
    public GridPoint hightlightedTile;

    /// <summary>Cells tinted as walk tiles, in tint order, duplicates kept.</summary>
    public List<GridPoint> _walkingTiles = [];

    /// <summary>Cells tinted as spell range, in tint order, duplicates kept.</summary>
    public List<GridPoint> _rangeTiles = [];

    /// <summary>Cells tinted as strike area, in tint order, duplicates kept.</summary>
    public List<GridPoint> _attackingTiles = [];

    /// <summary>The ground tile.</summary>
    public TileAsset? _battleTile;

    /// <summary>The hover tile.</summary>
    public TileAsset? _highlightTile;

    /// <summary>Not read by any operation.</summary>
    public SceneObject? _prepObject;

    /// <summary>Not read by any operation.</summary>
    public Platform.Widgets.TextLabel? timerText;

    /// <summary>The grid's size as the shared geometry rules see it.</summary>
    public GridSize Size => new(width, height);

    /// <summary>Loads the tiles, finds the layers and builds the cells with their neighbour lists.</summary>
    public void Init()
    {
        _battleTile = LoadTile(BattleTilePath, BattleManager.RestTint);
        _highlightTile = LoadTile(HighlightTilePath, Color.White);
        tileMap = _engine.Scene.Find(TileMapPath)?.GetComponent<TileLayer>()
            ?? throw new InvalidOperationException($"The battle grid needs a tile layer at {TileMapPath}.");
        highlightMap = _engine.Scene.Find(HighlightPath)?.GetComponent<TileLayer>()
            ?? throw new InvalidOperationException($"The battle grid needs a tile layer at {HighlightPath}.");
        units = new Dictionary<TeamID, List<FieldHero>>
        {
            [TeamID.BLUE] = [],
            [TeamID.RED] = [],
            [TeamID.NEUTRAL] = [],
        };
        cells = new Tile[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                cells[x, y] = new Tile(x, y);
                SetTile(tileMap, new GridPoint(x, y), _battleTile);
            }
        }

        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                foreach (var neighbour in Size.Neighbours(new GridPoint(x, y)))
                {
                    cells[x, y].adjacencyList.Add(cells[neighbour.X, neighbour.Y]);
                }
            }
        }
    }

    /// <summary>Whether (x, y) is a cell of the grid.</summary>
    public bool IsInMap(int x, int y) => Size.IsInMap(x, y);

    /// <summary>The cell under a float coordinate, both parts cut toward zero; the coordinate must lie in the grid.</summary>
    public Tile GetTileByCoordinate(Vector2 coordinate)
    {
        var cell = GridPoint.FromPosition(coordinate.X, coordinate.Y);
        return cells[cell.X, cell.Y];
    }

    /// <summary>Makes <paramref name="character"/> the occupant of a cell, replacing whatever stood there.</summary>
    public void AddUnit(AttackableObject character, GridPoint position) => cells[position.X, position.Y].objectOnTile = character;

    /// <summary>Clears the occupant of the cell under a float position.</summary>
    public void RemoveUnit(Vector2 position) => GetTileByCoordinate(position).objectOnTile = null;

    /// <summary>Clears every cell's search mark and parent link; distances stay.</summary>
    public void ResetVisited()
    {
        foreach (var tile in cells)
        {
            tile.visited = false;
            tile.parent = null;
        }
    }

    /// <summary>The first field hero with a hero of that id, BLUE first, then RED, then NEUTRAL; none when there is none.</summary>
    public FieldHero? GetFieldHeroById(int id)
    {
        foreach (var list in units.Values)
        {
            foreach (var fieldHero in list)
            {
                if (fieldHero.hero?.ID == id)
                {
                    return fieldHero;
                }
            }
        }

        return null;
    }

    /// <summary>Puts a tile on a cell of a layer with its flags cleared, so that the cell can be tinted.</summary>
    public static void SetTile(TileLayer layer, GridPoint pos, TileAsset? tile)
    {
        var cell = new CellCoordinate(pos.X, pos.Y);
        layer.RemoveTileFlags(cell, TileFlags.LockColor);
        layer.SetTile(cell, tile);
    }

    /// <summary>Puts the hover tile (or none) on a cell of the hover layer and remembers the cell.</summary>
    public void SetHighlight(GridPoint pos, TileAsset? tile)
    {
        SetTile(HighlightLayer, pos, tile);
        hightlightedTile = pos;
    }

    /// <summary>The cell under the pointer, shifted by (+0.15, +0.1); it may lie outside the grid.</summary>
    public GridPoint GetTilePos(Vector3 input)
    {
        var pointer = PointerWorld(_engine);
        var cell = GroundLayer.WorldToCell(pointer + new Vector3(PointerShiftX, PointerShiftY, 0f));
        return new GridPoint(cell.x, cell.y);
    }

    /// <summary>Moves the hover tile to the cell under the pointer, or removes it when the pointer is off the grid.</summary>
    public void Update()
    {
        var cell = GetTilePos(Vector3.Zero);
        if (!IsInMap(cell.X, cell.Y))
        {
            SetHighlight(hightlightedTile, null);
            return;
        }

        if (cell != hightlightedTile)
        {
            SetHighlight(hightlightedTile, null);
        }

        SetHighlight(cell, _highlightTile);
    }

    /// <summary>Tints cells as walk tiles and remembers them.</summary>
    public void WalkingTiles(List<GridPoint> tilesToColor) => Tint(tilesToColor, Colors.greeny, _walkingTiles);

    /// <summary>Tints one cell as a walk tile and remembers it.</summary>
    public void WalkingTile(GridPoint tileToColor) => Tint([tileToColor], Colors.greeny, _walkingTiles);

    /// <summary>Tints cells as a spell's range and remembers them.</summary>
    public void RangeTiles(List<GridPoint> tilesToColor) => Tint(tilesToColor, Colors.bluey, _rangeTiles);

    /// <summary>Tints cells as a spell's strike area and remembers them.</summary>
    public void AttackingTiles(List<GridPoint> tilesToColor) => Tint(tilesToColor, Colors.redy, _attackingTiles);

    /// <summary>Gives every remembered cell the rest tint and forgets them all.</summary>
    public void ClearColor()
    {
        Rest(_walkingTiles);
        Rest(_rangeTiles);
        Rest(_attackingTiles);
    }

    /// <summary>The same as <see cref="ClearColor"/> for the walk and range cells only.</summary>
    public void ClearColorForSpellPreview()
    {
        Rest(_walkingTiles);
        Rest(_rangeTiles);
    }

    /// <summary>The pointer's world point through the main camera (the first active camera).</summary>
    public static Vector3 PointerWorld(Engine engine)
    {
        // Runs every frame, so the camera is found without building the list of every camera.
        var camera = engine.Scene.FindFirst<Camera>()
            ?? throw new InvalidOperationException("The battle needs a camera to find the cell under the pointer.");
        return camera.ScreenToWorld(engine.Input.PointerPosition, engine.Backend.WindowSize);
    }

    private static BattleColors Colors => BattleManager.Instance is { } battle
        ? new BattleColors(battle.greeny, battle.bluey, battle.redy)
        : new BattleColors(BattleManager.DefaultGreeny, BattleManager.DefaultBluey, BattleManager.DefaultRedy);

    private TileLayer GroundLayer => tileMap ?? throw new InvalidOperationException("The battle grid has not been initialised.");

    private TileLayer HighlightLayer => highlightMap ?? throw new InvalidOperationException("The battle grid has not been initialised.");

    private void Tint(List<GridPoint> cellsToColor, Color color, List<GridPoint> list)
    {
        foreach (var pos in cellsToColor)
        {
            var cell = new CellCoordinate(pos.X, pos.Y);
            GroundLayer.RemoveTileFlags(cell, TileFlags.LockColor);
            GroundLayer.SetColor(cell, color);
            list.Add(pos);
        }
    }

    private void Rest(List<GridPoint> list)
    {
        var rest = BattleManager.RestTint;
        foreach (var pos in list)
        {
            GroundLayer.SetColor(new CellCoordinate(pos.X, pos.Y), rest);
        }

        list.Clear();
    }

    private TileAsset? LoadTile(string path, Color look)
    {
        var store = _engine.Resources;
        if (store.Load<TileAsset>(path) is { } tile)
        {
            return tile;
        }

        // The store serves pictures, not tile assets: a picture at the path is the tile's look. The ground tile is the
        // rest tint over its picture, so a cell never tinted looks the same as one whose highlight was cleared.
        return store.Load<Picture>(path) is { } picture ? new TileAsset(picture) { Color = look, Flags = TileFlags.None } : null;
    }

    private readonly record struct BattleColors(Color greeny, Color bluey, Color redy);
}
