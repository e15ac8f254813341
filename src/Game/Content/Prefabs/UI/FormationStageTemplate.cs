using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tiles;
using Ninefold.Rules.Geometry;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The formation editor's world: its camera and the grid's ground and hover layers. A cell is 1.85 × 1.5 world units,
/// the figures' spacing, and the grid starts so that a pointer on a figure, shifted by (+0.15, +0.1), lands in the middle
/// of the figure's cell. The camera looks left of the grid, which puts the grid in the right part of every window
/// shape from 4:3 to 21:9 while the editor's hero list takes the left part.
/// </summary>
public sealed class FormationStageTemplate : ITemplate
{
    /// <summary>The size of a cell in world units.</summary>
    public static readonly Vector2 CellSize = new(UIFormation.XOffsetMulti, UIFormation.YOffsetMulti);

    /// <summary>The world point of the lower-left corner of cell (0, 0).</summary>
    public static readonly Vector3 GridOrigin = new(UIFormation.XOffsetFixed + 0.15f - (CellSize.X / 2f), UIFormation.YOffsetFixed + 0.1f - (CellSize.Y / 2f), 0f);

    /// <inheritdoc />
    public string Path => UIFormation.StagePath;

    /// <inheritdoc />
    public SceneObject Build() => new("FormationStage")
    {
        Children =
        {
            new SceneObject("Formation Camera")
            {
                Components = { new Camera { OrthographicSize = 5.6f } },
                Transform = { LocalPosition = new Vector3(1.6f, 0.1f, -10f) },
            },
            new SceneObject("FormationGrid")
            {
                Transform = { LocalPosition = GridOrigin },
                Children =
                {
                    Layer("FormationTilemap"),
                    Layer("FormationHighlight"),
                },
            },
        },
    };

    private static SceneObject Layer(string name) => new(name)
    {
        Components = { new TileLayer { Width = GridSize.FormationWidth, Height = GridSize.FormationHeight, CellSize = CellSize } },
    };
}
