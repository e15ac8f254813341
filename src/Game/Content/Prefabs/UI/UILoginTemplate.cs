using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

using Scripts.UI;

namespace Content.Prefabs.UI;

/// <summary>The login screen: the title and a form with the server address and a connect button.</summary>
public sealed class UILoginTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/UILogin";

    /// <inheritdoc />
    public SceneObject Build() => new("UILogin")
    {
        Rect = RectTransform.Stretch(),
        Components = { new Login { shouldFade = true } },
        Children =
        {
            new SceneObject("Background") { Rect = RectTransform.Stretch(), Components = { new Image { Color = UiKit.Background } } },
            new SceneObject("Band")
            {
                Rect = new RectTransform { AnchorMin = new Vector2(0f, 0.5f), AnchorMax = new Vector2(1f, 0.5f), AnchoredPosition = new Vector2(0f, 230f), SizeDelta = new Vector2(0f, 300f) },
                Components = { new Image { Color = Color.FromHex("#1d2336") } },
            },
            UiKit.Label("Title", "Ninefold", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 270f), new Vector2(1400f, 180f)), 150f, UiKit.Gold),
            UiKit.Label("Subtitle", "Tactics on a nine-by-five field", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(1400f, 60f)), 40f, UiKit.MutedInk),
            new SceneObject("Form")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(900f, 360f)),
                Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f } },
                Children =
                {
                    UiKit.Label("AddressLabel", "Server address", RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(780f, 50f)), 34f, UiKit.MutedInk, TextAlignment.Left),
                    new SceneObject("Address")
                    {
                        Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(780f, 90f)),
                        Components = { new InputField { Placeholder = "host:port", FontSize = 40f, MaxLength = 300 } },
                    },
                    UiKit.Button("ConnectBtn", "Connect", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 85f), new Vector2(420f, 100f)), fontSize: 40f),
                },
            },
        },
    };
}
