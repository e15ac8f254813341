/*
 * Creates the pieces first and the root last, because UIFormation is handed the card container and
 * the two buttons as references. The one content object has three users: it is the viewport's
 * child, the ScrollView's Content and the heroList of UIFormation.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The formation editor: a header with the title and the reset and close buttons, and on the left half a scrolling grid
/// of hero cards to drag. The right half is left clear: the editor's grid and figures are drawn in the world behind it.
/// </summary>
public sealed class UIFormationTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIFormation";

    /// <inheritdoc />
    public SceneObject Build()
    {
        // The header band and the list's offsets both derive from this value, so a change moves
        // them together.
        const float header = 120f;
        var close = UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(200f, 80f), new Vector2(1f, 0.5f)), UiKit.SecondaryButtonFace);
        // The close button covers 30 to 230 units from the right edge, so -260 leaves a gap of 30.
        var reset = UiKit.Button("ResetBtn", "Reset", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-260f, 0f), new Vector2(200f, 80f), new Vector2(1f, 0.5f)), UiKit.TeamRed);
        // Spans the viewport's width and hangs from its top edge. The height starts at 0, and with
        // the pivot at the top any height it gains extends downward.
        var content = new SceneObject("HeroList")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), SizeDelta = Vector2.Zero },
            Components = { new CellGridLayout { CellSize = HeroListItemTemplate.Size, Spacing = 18f, Padding = 18f } },
        };
        // Takes the left half less 30 on either side. The height is cut by 180 and the centre
        // moved down by 45, which gives 90 + 45 = 135 above, 15 clear of the header, and 90 - 45 =
        // 45 below.
        var list = UiKit.Panel("Heroes", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0.5f, 1f), Pivot = new Vector2(0.5f, 0.5f), AnchoredPosition = new Vector2(0f, -(header - 30f) / 2f), SizeDelta = new Vector2(-60f, -(header + 60f)) }, UiKit.BoxFace, 2f);
        list.AddChild(UiKit.Label("Caption", "Drag a hero onto a cell of the grid", RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(760f, 50f)), 32f, UiKit.MutedInk));
        // The shift of 35 splits the 90 taken off the height into 80 above and 10 below. The
        // caption ends 65 units down, so the mask clips the cards before they reach it.
        list.AddChild(new SceneObject("Viewport")
        {
            Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, AnchoredPosition = new Vector2(0f, -35f), SizeDelta = new Vector2(-20f, -90f) },
            Components = { new Image { Color = UiKit.Well }, UiKit.Skin(SkinLook.Well), new RectMask(), new ScrollView { Content = content } },
            Children = { content },
        });
        return new SceneObject("UIFormation")
        {
            Rect = RectTransform.Stretch(),
            Components = { new UIFormation { heroList = content, closeBtn = close.GetComponent<Button>(), resetBtn = reset.GetComponent<Button>() } },
            Children =
            {
                new SceneObject("Header")
                {
                    Rect = UiKit.Band(header),
                    Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Band) },
                    Children =
                    {
                        UiKit.Label("Title", "Formation", RectTransform.At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(500f, 80f), new Vector2(0f, 0.5f)), 60f, UiKit.Ink, TextAlignment.Left),
                        reset,
                        close,
                    },
                },
                list,
            },
        };
    }
}
