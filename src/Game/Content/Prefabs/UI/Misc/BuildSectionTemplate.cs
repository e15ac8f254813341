using System.Numerics;

using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI.Misc;

/// <summary>
/// One plot of the village strip: a patch of ground, the building on it (a button), the cover of a locked plot with its
/// padlock (a button), and the marker that bobs over an open plot.
/// </summary>
public sealed class BuildSectionTemplate : ITemplate
{
    /// <summary>The size of a plot in canvas units.</summary>
    public static readonly Vector2 Size = new(360f, 460f);

    private static readonly Color Patch = Color.FromHex("#8a7048");
    private static readonly Color Cover = new(0.05f, 0.06f, 0.1f, 0.72f);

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
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 35f), new Vector2(340f, 50f)),
                Components = { new Image { Color = Patch, RaycastTarget = false } },
            },
            new SceneObject(BuildingSection.BuildingName)
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(320f, 300f)),
                Components = { new Image { PreserveAspect = true }, new Platform.Widgets.Button() },
            },
            new SceneObject(BuildingSection.LockedName)
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(320f, 330f)),
                Components = { new Image { Color = Cover, OutlineColor = new Color(1f, 1f, 1f, 0.2f), OutlineThickness = 2f }, new Platform.Widgets.Button() },
                Children =
                {
                    new SceneObject("Shackle")
                    {
                        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 62f), new Vector2(70f, 70f)),
                        Components = { new Image { Color = Color.Clear, OutlineColor = UiKit.MutedInk, OutlineThickness = 12f, RaycastTarget = false } },
                    },
                    new SceneObject("Padlock")
                    {
                        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(110f, 90f)),
                        Components = { new Image { Color = UiKit.MutedInk, RaycastTarget = false } },
                    },
                    UiKit.Label("Caption", "Locked", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(300f, 50f)), 36f, UiKit.MutedInk),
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
