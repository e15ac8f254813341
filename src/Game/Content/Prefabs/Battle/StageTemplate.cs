using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tiles;

namespace Ninefold.Game.Content.Prefabs.Battle;

/// <summary>
/// The battle's world: the camera, the meadow behind the grid, and the grid's ground and hover layers. A cell is 1.85 × 1.5 world units, the
/// figures' own spacing, and cell (0, 0) starts at (−8.125, −3.1), so a pointer on a figure, shifted by (+0.15, +0.1),
/// lands in the middle of the figure's cell. The camera's <see cref="BattleCamera"/> frames the whole grid in the clear
/// band between the battle screen's header and its bottom bar at every window size.
/// </summary>
public sealed class StageTemplate : ITemplate
{
    /// <summary>The world point of the lower-left corner of cell (0, 0).</summary>
    public static readonly Vector3 GridOrigin = new(-7.35f + 0.15f - (1.85f / 2f), -2.45f + 0.1f - (1.5f / 2f), 0f);

    /// <summary>The size of a cell in world units.</summary>
    public static readonly Vector2 CellSize = new(1.85f, 1.5f);

    /// <summary>The picture behind the grid, centred on it and large enough for the widest window the camera shows.</summary>
    public const string BackgroundPath = "Battlefield/background";

    /// <summary>Pixels of the background picture per world unit.</summary>
    public const float BackgroundPixelsPerUnit = 40f;

    /// <inheritdoc />
    public string Path => "Prefabs/Battle/Stage";

    /// <inheritdoc />
    public SceneObject Build() => new("Stage")
    {
        Children =
        {
            new SceneObject("Main Camera")
            {
                Components = { new Camera { OrthographicSize = 6.2f }, new BattleCamera() },
                Transform = { LocalPosition = new Vector3(0.2f, 0.1f, -10f) },
            },
            new SceneObject("Background")
            {
                Transform = { LocalPosition = GridOrigin + new Vector3(CellSize.X * 4.5f, CellSize.Y * 2.5f, 1f) },
                Components =
                {
                    new SpriteRenderer { PixelsPerUnit = BackgroundPixelsPerUnit, SortingOrder = -100 },
                    new StoredPicture { Path = BackgroundPath },
                },
            },
            new SceneObject("Grid")
            {
                Transform = { LocalPosition = GridOrigin },
                Children =
                {
                    Layer("Tilemap", 0),
                    Layer("Highlight", 1),
                },
            },
        },
    };

    private static SceneObject Layer(string name, int order) => new(name)
    {
        Components = { new TileLayer { Width = 9, Height = 5, CellSize = CellSize, SortingOrder = order } },
    };
}
