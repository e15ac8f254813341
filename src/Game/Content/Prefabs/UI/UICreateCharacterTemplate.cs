/*
 * Builds the hero creation screen: Build lays out the top and bottom blocks itself and calls
 * Middle for the stretch between them, which in turn uses Stat and TopLeft for the details panel.
 * TopHeight and BottomHeight tie the halves together, since Middle takes both off the screen's
 * height. CreateCharacter is created here without a reference to a widget, so check it before a
 * child is renamed or moved.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Particles;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// Character creation. The title and the row of hero cards hang from the top edge and the nickname bar stands on the
/// bottom edge; the chosen hero's figure and details fill what lies between, so on a short or a wide window they
/// shrink with it instead of running over the cards.
/// </summary>
public sealed class UICreateCharacterTemplate : ITemplate
{
    /// <summary>The height the title and the card row take from the top edge.</summary>
    public const float TopHeight = 420f;

    /// <summary>The height the nickname caption, field, create button and hint take from the bottom edge.</summary>
    public const float BottomHeight = 265f;

    /// <summary>The width of the screen's content column.</summary>
    public const float ContentWidth = 1560f;

    /// <summary>
    /// Sets the column shared by the figure and its particles, and with it the left edge of the
    /// details: 320 plus a gap of 30 leaves 1560 - 350 = 1210 units for that panel. The stat row
    /// inside it ends at 24 + 3 * 250 + 230 = 1004, so a much wider figure would push the last box
    /// past the panel's edge.
    /// </summary>
    private const float FigureWidth = 320f;

    /// <inheritdoc />
    public string Path => "Prefabs/UI/UICreateCharacter";

    /// <inheritdoc />
    public SceneObject Build() => new("UICreateCharacter")
    {
        Rect = RectTransform.Stretch(),
        Components = { new CreateCharacter() },
        Children =
        {
            new SceneObject("Background") { Rect = RectTransform.Stretch(), Components = { new Image { Color = UiKit.Background } } },
            UiKit.Label("Title", "Choose your first hero", RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(ContentWidth, 90f)), 64f, UiKit.Gold),
            new SceneObject("Choices")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -265f), new Vector2(ContentWidth, 250f)),
                Components = { new HorizontalLayout { Spacing = 40f } },
            },
            Middle(),
            UiKit.Label("NameCaption", "Nickname", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(-190f, 215f), new Vector2(660f, 44f)), 32f, UiKit.MutedInk, TextAlignment.Left),
            new SceneObject("NameInput")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(-190f, 140f), new Vector2(660f, 90f)),
                Components = { new InputField { Placeholder = "3 to 16 characters", FontSize = 40f, MaxLength = CreateCharacter.NicknameLength * 8 }, UiKit.Skin(SkinLook.Well) },
            },
            UiKit.Button("CreateBtn", "Create", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(340f, 140f), new Vector2(320f, 90f)), fontSize: 40f),
            UiKit.Label("Hint", string.Empty, RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(1200f, 44f)), 30f, UiKit.Ink),
        },
    };

    /// <summary>
    /// The anchors span the full height, so SizeDelta.Y is what comes off it and has to be
    /// negative. In a parent 1080 high the area is 1080 - 685 = 395 high, and the shift of (265 -
    /// 420) / 2 = -77.5 puts it from 265 to 660, flush with both blocks. Without the shift it would
    /// run 77.5 units into the top one, because the blocks differ in height.
    /// </summary>
    private static SceneObject Middle() => new("Middle")
    {
        Rect = new RectTransform
        {
            AnchorMin = new Vector2(0.5f, 0f),
            AnchorMax = new Vector2(0.5f, 1f),
            SizeDelta = new Vector2(ContentWidth, -(TopHeight + BottomHeight)),
            AnchoredPosition = new Vector2(0f, (BottomHeight - TopHeight) / 2f),
        },
        Children =
        {
            new SceneObject("CharRenderer")
            {
                // Both anchors sit on the left edge in X, so the width is a true 320; in Y they
                // stretch, and a delta of 0 means the full height of Middle. The pivot at X 0
                // makes the column start at that edge, where a centred one would leave 160 units
                // outside.
                Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), SizeDelta = new Vector2(FigureWidth, 0f) },
            },
            new SceneObject("Particles")
            {
                Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), SizeDelta = new Vector2(FigureWidth, 0f) },
                Components =
                {
                    new ParticleBurst
                    {
                        // The burst must not go off when the screen appears, so it waits for a
                        // call. Its rectangle repeats the figure's; keep the two in step.
                        PlayOnEnable = false,
                        Count = 40,
                        Colors = [UiKit.Gold, Color.White, Color.FromHex("#ffd98a")],
                        Size = 12f,
                        MinSpeed = 140f,
                        MaxSpeed = 360f,
                        Gravity = new Vector2(0f, -260f),
                        Lifetime = 0.9f,
                    },
                },
            },
            new SceneObject("Details")
            {
                Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-(FigureWidth + 30f), 0f), AnchoredPosition = new Vector2((FigureWidth + 30f) / 2f, 0f) },
                Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f }, UiKit.Skin(SkinLook.Panel) },
                Children =
                {
                    UiKit.Label("Selected", string.Empty, TopLeft(24f, -14f, 760f, 50f), 44f, UiKit.Ink, TextAlignment.Left),
                    UiKit.Label("SelectedKind", string.Empty, new RectTransform { Anchor = Vector2.One, Pivot = Vector2.One, AnchoredPosition = new Vector2(-24f, -20f), SizeDelta = new Vector2(420f, 40f) }, 30f, UiKit.Gold, TextAlignment.Right),
                    Stat("StatsHP", "Health", 0),
                    Stat("StatsAttack", "Attack", 1),
                    Stat("StatsRange", "Range", 2),
                    Stat("StatsMovement", "Movement", 3),
                    new SceneObject("Description")
                    {
                        Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-48f, -134f), AnchoredPosition = new Vector2(0f, -57f) },
                        Components = { new TextLabel { FontSize = 28f, Color = UiKit.MutedInk, Alignment = TextAlignment.TopLeft } },
                    },
                },
            },
        },
    };

    /// <summary>
    /// The index picks the column: boxes 230 wide at a step of 250 leave 20 between them, so index
    /// 2 starts at 24 + 500 = 524. Caption and value split the box at 62 percent, 142.6 units, and
    /// so do not overlap. The row's foot, 72 + 44 = 116 down, lies 8 above the description, so a
    /// taller box needs that moved too.
    /// </summary>
    private static SceneObject Stat(string name, string caption, int index) => new(name)
    {
        Rect = TopLeft(24f + (index * 250f), -72f, 230f, 44f),
        Components = { new Image { Color = UiKit.Well }, UiKit.Skin(SkinLook.Well) },
        Children =
        {
            UiKit.Label("Caption", caption, new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0.62f, 1f), SizeDelta = new Vector2(-12f, 0f), AnchoredPosition = new Vector2(6f, 0f) }, 24f, UiKit.MutedInk, TextAlignment.Left),
            UiKit.Label("Value", "0", new RectTransform { AnchorMin = new Vector2(0.62f, 0f), AnchorMax = Vector2.One, SizeDelta = new Vector2(-12f, 0f) }, 30f, UiKit.Ink, TextAlignment.Right),
        },
    };

    /// <summary>
    /// Anchor and pivot are both the top left corner, so x and y lead from the parent's corner to
    /// the box's own, with no half sizes to add. Y grows upward, so a box inside the parent needs a
    /// negative y.
    /// </summary>
    private static RectTransform TopLeft(float x, float y, float width, float height) => new()
    {
        Anchor = new Vector2(0f, 1f),
        Pivot = new Vector2(0f, 1f),
        AnchoredPosition = new Vector2(x, y),
        SizeDelta = new Vector2(width, height),
    };
}
