using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The village: the player's header over the home screen.</summary>
public sealed class UIVillageTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIVillage";

    /// <inheritdoc />
    public SceneObject Build() => new("UIVillage")
    {
        Rect = RectTransform.Stretch(),
        Components = { new Village { shouldFade = true } },
        Children =
        {
            new SceneObject("Background") { Rect = RectTransform.Stretch(), Components = { new Image { Color = Color.FromHex("#1b2a22") } } },
            new SceneObject("Header")
            {
                Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), SizeDelta = new Vector2(0f, 140f) },
                Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f } },
                Children =
                {
                    UiKit.Label("Nickname", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(330f, 22f), new Vector2(600f, 60f)), 46f, UiKit.Gold, TextAlignment.Left),
                    UiKit.Label("Level", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(330f, -32f), new Vector2(600f, 44f)), 32f, UiKit.MutedInk, TextAlignment.Left),
                    UiKit.Label("GoldCaption", "Gold", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-560f, 22f), new Vector2(240f, 40f)), 28f, UiKit.MutedInk),
                    UiKit.Label("Gold", "0", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-560f, -26f), new Vector2(240f, 56f)), 44f, UiKit.Gold),
                    UiKit.Label("DiamondsCaption", "Diamonds", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-240f, 22f), new Vector2(280f, 40f)), 28f, UiKit.MutedInk),
                    UiKit.Label("Diamonds", "0", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-240f, -26f), new Vector2(280f, 56f)), 44f, Color.FromHex("#8fd3ff")),
                },
            },
            UiKit.Label("Title", "Your village", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(1400f, 120f)), 90f, UiKit.Ink),
            UiKit.Label("Summary", string.Empty, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1400f, 60f)), 38f, UiKit.MutedInk),
        },
    };
}
