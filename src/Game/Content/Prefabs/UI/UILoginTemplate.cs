using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The login screen: the title, the sign-in button and, once the server list is in, the server selector.</summary>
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
            UiKit.Button("LoginBtn", "Sign in", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(460f, 110f)), fontSize: 44f),
            new SceneObject("SelectServer")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(900f, 340f)),
                Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f } },
                Children =
                {
                    UiKit.Label("Caption", "Server", RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(780f, 50f)), 32f, UiKit.MutedInk, TextAlignment.Left),
                    new SceneObject("CurrentServer")
                    {
                        Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(780f, 96f)),
                        Components = { new Image { Color = Color.FromHex("#2e3650"), OutlineColor = new Color(1f, 1f, 1f, 0.2f), OutlineThickness = 2f }, new Button() },
                        Children =
                        {
                            new SceneObject("Status")
                            {
                                Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(28f, 28f)),
                                Components = { new Image { Color = UiKit.MutedInk } },
                            },
                            UiKit.Label("ServerName", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(370f, 0f), new Vector2(560f, 70f)), 42f, UiKit.Ink, TextAlignment.Left),
                            UiKit.Label("Change", "Change", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(150f, 60f)), 30f, UiKit.Gold, TextAlignment.Right),
                        },
                    },
                    UiKit.Button("ConnectBtn", "Connect", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 100f)), fontSize: 40f),
                },
            },
            UiKit.Button("CommunityBtn", "Community", RectTransform.At(new Vector2(1f, 0f), new Vector2(-170f, 70f), new Vector2(260f, 80f)), UiKit.SecondaryButtonFace, 30f),
        },
    };
}
