using System.Numerics;

using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI.Misc;

/// <summary>
/// One plot of the village strip: a fenced patch of ground, the building on it (a button), the boarded cover of a
/// locked plot with its padlock (a button), and the marker that bobs over an open plot.
/// </summary>
public sealed class BuildSectionTemplate : ITemplate
{
    /// <summary>The size of a plot in canvas units.</summary>
    public static readonly Vector2 Size = new(360f, 460f);

    /// <summary>The patch of tilled ground a plot stands on.</summary>
    public const string PlotPath = "Village/plot";

    /// <summary>The boarded cover over a locked plot.</summary>
    public const string LockedPath = "Village/locked";

    /// <summary>The padlock on a locked plot's cover.</summary>
    public const string PadlockPath = "Village/padlock";

    /// <inheritdoc />
    public string Path => Village.PlotTemplate;

    /// <inheritdoc />
    public SceneObject Build() => new("BuildSection")
    {
        Rect = RectTransform.At(new Vector2(0f, 0.5f), Vector2.Zero, Size),
        Children =
        {
            new SceneObject("Patch")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 35f), new Vector2(340f, 64f)),
                Components = { new Image { RaycastTarget = false }, new StoredPicture { Path = PlotPath } },
            },
            new SceneObject(BuildingSection.BuildingName)
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(320f, 300f)),
                Components = { new Image { PreserveAspect = true }, new Platform.Widgets.Button() },
            },
            new SceneObject(BuildingSection.LockedName)
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(320f, 330f)),
                Components = { new Image(), new StoredPicture { Path = LockedPath }, new Platform.Widgets.Button() },
                Children =
                {
                    new SceneObject("Padlock")
                    {
                        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(96f, 112f)),
                        Components = { new Image { RaycastTarget = false }, new StoredPicture { Path = PadlockPath } },
                    },
                    UiKit.Label("Caption", "Locked", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(300f, 50f)), 36f, UiKit.Ink),
                },
            },
            new SceneObject(BuildingSection.MarkerName)
            {
                Active = false,
                Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(40f, 40f)),
                Transform = { LocalRotation = 45f },
                Components = { new RotatedRectangle { Color = UiKit.Gold }, new UpAndDown { unitSize = 24f } },
            },
        },
    };
}
