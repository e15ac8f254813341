using System.Globalization;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tiles;
using Ninefold.Rules.Geometry;

namespace Ninefold.Game.Scripts.Models;

/// <summary>
/// The village ground, one per scene: <see cref="Init"/> builds from a width a band of one surface row (row 0) and
/// four rows of lower ground (rows −1 to −4), with one <see cref="VillageTile"/> per surface column. A width that does
/// not fit <see cref="cells"/> is refused with a logged error and builds nothing.
/// </summary>
public sealed class VillageManager : Component
{
    /// <summary>The template of the ground object.</summary>
    public const string TemplatePath = "Prefabs/Village";

    /// <summary>The picture of the surface tile, used when no surface tile is set.</summary>
    public const string SurfaceTilePath = "Village/Ground/surface";

    /// <summary>The picture of the tile below the surface, used when no lower tile is set.</summary>
    public const string SoilTilePath = "Village/Ground/soil";

    /// <summary>The number of ground cells: the widest ground has this many columns.</summary>
    public const int CellCount = 99;

    /// <summary>The number of rows below the surface.</summary>
    public const int LowerRows = 4;

    /// <summary>The one village ground.</summary>
    public static VillageManager? Instance;

    /// <summary>One ground cell per surface column, index = column.</summary>
    public VillageTile?[] cells = [];

    /// <summary>Not used.</summary>
    public bool blockGroundDrag;

    /// <summary>Not used.</summary>
    public bool dragging;

    /// <summary>The ground object <see cref="Init"/> made.</summary>
    public SceneObject? villageObject;

    /// <summary>The ground layer inside <see cref="villageObject"/>.</summary>
    public TileLayer? ground;

    /// <summary>The surface tile (row 0); <see cref="Init"/> makes one of <see cref="SurfaceTilePath"/> when none is set.</summary>
    public TileAsset? upperGroundTile;

    /// <summary>The tile of the rows below the surface; <see cref="Init"/> makes one of <see cref="SoilTilePath"/> when none is set.</summary>
    public TileAsset? lowerGroundTile;

    /// <summary>Not read.</summary>
    public float x_offset_multi = -6.45f;

    /// <summary>Not read.</summary>
    public float y_offset_multi = 2f;

    /// <summary>The largest width <see cref="Init"/> takes: width + 1 columns must fit <see cref="cells"/>.</summary>
    public static int MaximumWidth => CellCount - 1;

    /// <summary>Builds the ground for columns 0 to <paramref name="width"/>; a width outside 0 to 98 is refused with a logged error.</summary>
    public void Init(int width)
    {
        if (width < 0 || width > MaximumWidth)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"The village ground cannot be {width} wide: it takes 0 to {MaximumWidth}."));
            return;
        }

        cells = new VillageTile?[CellCount];
        var engine = Engine ?? throw new InvalidOperationException("The village ground is not in a running scene.");
        var template = engine.Resources.Load<SceneObject>(TemplatePath)
            ?? throw new InvalidOperationException($"There is no template {TemplatePath}.");
        villageObject = engine.Instantiate(template, SceneObject);
        ground = villageObject.GetComponentInChildren<TileLayer>(includeInactive: true)
            ?? throw new InvalidOperationException($"The template {TemplatePath} has no tile layer.");
        ground.Resize(width + 1, LowerRows + 1);
        upperGroundTile ??= new TileAsset(engine.Resources.Load<Picture>(SurfaceTilePath));
        lowerGroundTile ??= new TileAsset(engine.Resources.Load<Picture>(SoilTilePath));
        for (var x = 0; x <= width; x++)
        {
            for (var y = 0; y >= -LowerRows; y--)
            {
                if (y == 0)
                {
                    cells[x] = new VillageTile(x, 0);
                    SetTile(ground, new GridPoint(x, y), upperGroundTile);
                }
                else
                {
                    SetTile(ground, new GridPoint(x, y), lowerGroundTile);
                }
            }
        }
    }

    /// <summary>The tile at a ground position (row 0 the surface, down to −4), or none.</summary>
    public TileAsset? GetTile(GridPoint pos) => ground?.GetTile(CellOf(pos));

    /// <summary>Puts a tile at a ground position with the cell's flags cleared first, so that the cell can be tinted.</summary>
    public static void SetTile(TileLayer layer, GridPoint pos, TileAsset? tile)
    {
        ArgumentNullException.ThrowIfNull(layer);
        var cell = CellOf(pos);
        layer.RemoveTileFlags(cell, TileFlags.LockColor);
        layer.SetTile(cell, tile);
    }

    /// <summary>Becomes the one village ground, or destroys its own object when there already is one.</summary>
    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            DestroyImmediate(SceneObject);
            return;
        }

        Instance = this;
    }

    /// <summary>Forgets the instance when it goes.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // The layer's cells start at its bottom row, so row −4 is its row 0; the template places the layer to match.
    private static CellCoordinate CellOf(GridPoint pos) => new(pos.X, pos.Y + LowerRows);
}
