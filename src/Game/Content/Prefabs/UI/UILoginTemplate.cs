/*
 * Builds the login screen as one expression, with Emblem for the pictures beside the title.
 * LoginBtn, SelectServer and ListFailed share the same spot below the centre: the button covers
 * 105 to 215 down, the selector 20 to 360 and the failure panel 40 to 340. Build hides none of
 * them, so the code that drives the screen has to show one at a time. The hint is a child of the
 * button, so it comes and goes with it, and its CanvasGroup lets the pointer through. Login is
 * given no widget references here, so check it before a child is renamed or moved.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Presentation;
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
                Components = { new Image { Color = Color.FromHex("#1d2336") }, UiKit.Skin(SkinLook.Band) },
            },
            new SceneObject("Ribbon")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(-20f, 150f), new Vector2(760f, 64f)),
                Components = { new SkewedImage { Color = Color.FromHex("#2b3552"), skewX = 20f } },
            },
            Emblem("EmblemLeft", -560f),
            Emblem("EmblemRight", 560f),
            new SceneObject("Title")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 270f), new Vector2(900f, 180f)),
                Components = { new TextLabel { Text = "Ninefold", FontSize = 150f, Color = UiKit.Gold }, new HueShifter { Speed = 0.05f } },
            },
            UiKit.Label("Subtitle", "Tactics on a nine-by-five field", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(1400f, 60f)), 40f, UiKit.Ink),
            new SceneObject("LoginBtn")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(460f, 110f)),
                Components =
                {
                    new Image { Color = UiKit.ButtonFace, OutlineColor = new Color(1f, 1f, 1f, 0.25f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.PrimaryButton),
                    new Button(),
                    new Click(),
                },
                Children =
                {
                    UiKit.Label("Label", "Sign in", RectTransform.Stretch(), 44f),
                    new SceneObject("Hint")
                    {
                        Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, -50f), new Vector2(900f, 50f)),
                        Components =
                        {
                            new TextLabel { Text = "Tap Sign in to start", FontSize = 34f, Color = UiKit.Ink },
                            new CanvasGroup { Alpha = 1f, Interactable = false, BlocksRaycasts = false },
                            new CanvasGroupBlink { max = 1f, min = 0.3f, speed = 0.7f },
                        },
                    },
                },
            },
            new SceneObject("SelectServer")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(900f, 340f)),
                Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f }, UiKit.Skin(SkinLook.Panel) },
                Children =
                {
                    UiKit.Label("Caption", "Server", RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(780f, 50f)), 32f, UiKit.MutedInk, TextAlignment.Left),
                    new SceneObject("CurrentServer")
                    {
                        Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(780f, 96f)),
                        Components = { new Image { Color = Color.FromHex("#2e3650"), OutlineColor = new Color(1f, 1f, 1f, 0.2f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.PlainButton), new Button(), new Click() },
                        Children =
                        {
                            new SceneObject("Status")
                            {
                                // The offsets in this row lead to the centre of each part: the dot
                                // covers 50 - 14 = 36 to 64 and the name 370 - 280 = 90 to 650, so
                                // 26 units part them. To widen the name, move its centre right by
                                // half the increase, or it grows back over the dot. The change
                                // caption is measured from the right edge instead. The dot starts
                                // in muted ink and the name empty, so the row says nothing about a
                                // server until both are set. The Button belongs to the row that
                                // holds these parts, so the row is what is pressed, not the
                                // caption alone.
                                Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(28f, 28f)),
                                Components = { new Image { Color = UiKit.MutedInk }, UiKit.Skin(SkinLook.Plate) },
                            },
                            UiKit.Label("ServerName", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(370f, 0f), new Vector2(560f, 70f)), 42f, UiKit.Ink, TextAlignment.Left),
                            UiKit.Label("Change", "Change", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(150f, 60f)), 30f, UiKit.Gold, TextAlignment.Right),
                        },
                    },
                    UiKit.Button("ConnectBtn", "Connect", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 100f)), fontSize: 40f),
                },
            },
            new SceneObject("ListFailed")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(900f, 300f)),
                Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f }, UiKit.Skin(SkinLook.Panel) },
                Children =
                {
                    UiKit.Label("Reason", string.Empty, RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(820f, 100f)), 38f, UiKit.Ink),
                    UiKit.Button("RetryBtn", "Try again", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 100f)), fontSize: 40f),
                },
            },
            UiKit.Label("Version", BuildVersion.Text, RectTransform.At(new Vector2(0f, 0f), new Vector2(260f, 60f), new Vector2(400f, 44f)), 24f, UiKit.MutedInk, TextAlignment.Left),
            UiKit.Button("CommunityBtn", "Community", RectTransform.At(new Vector2(1f, 0f), new Vector2(-170f, 70f), new Vector2(260f, 80f)), UiKit.SecondaryButtonFace, 30f),
        },
    };

    /// <summary>
    /// The callers pass -560 and 560, so the emblems mirror each other about the centre. Each is
    /// 110 wide, which puts its inner edge at 505, 55 clear of the title's half width of 450, and
    /// its outer edge at 615, so the screen must be 1230 wide to show both whole. The height of 270
    /// is the title's own and keeps the emblem inside the band, which runs from 80 to 380. The
    /// Image is given no picture here; StoredPicture names it by path, the same for both. An emblem
    /// is decoration, so it does not take the pointer.
    /// </summary>
    private static SceneObject Emblem(string name, float x) => new(name)
    {
        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(x, 270f), new Vector2(110f, 110f)),
        Components = { new Image { PreserveAspect = true, RaycastTarget = false }, new StoredPicture { Path = "Spells/Icons/ninefold_cut" }, new rotate() },
    };
}
