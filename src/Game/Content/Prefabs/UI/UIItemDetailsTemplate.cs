/*
 * Builds the parts as locals, adds them to the box in a loop and hands their components to
 * ItemDetails, so the references do not hang on the parts' names. The offsets are plain numbers
 * because the box has a fixed size of 1000 by 520.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The item details: a box over the dimmed inventory with the large portrait on the left, the name and the wrapped
/// description on the right, and the use and close buttons along the bottom.
/// </summary>
public sealed class UIItemDetailsTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIItemDetails";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var portrait = ItemPortraitTemplate.Portrait("ItemPortrait", RectTransform.At(new Vector2(0f, 1f), new Vector2(50f, -50f), new Vector2(300f, 300f), new Vector2(0f, 1f)), withQuantity: true);
        // The portrait ends at 50 + 300 = 350, so the text column starts 40 further on and, at 560
        // wide, stops 50 short of the box's right edge.
        var name = UiKit.Label("ItemName", string.Empty, RectTransform.At(new Vector2(0f, 1f), new Vector2(390f, -50f), new Vector2(560f, 70f), new Vector2(0f, 1f)), 52f, UiKit.Gold, TextAlignment.Left);
        // Runs from 140 to 360 below the top. The buttons begin at 520 - 130 = 390, so the field
        // has 30 units to grow before it touches them.
        var description = UiKit.Label("ItemDescription", string.Empty, RectTransform.At(new Vector2(0f, 1f), new Vector2(390f, -140f), new Vector2(560f, 220f), new Vector2(0f, 1f)), 34f, UiKit.Ink, TextAlignment.Left);
        // Close covers 40 to 260 from the right edge, so -290 leaves 30 between the buttons.
        var use = UiKit.Button("UseBtn", "Use", RectTransform.At(new Vector2(1f, 0f), new Vector2(-290f, 40f), new Vector2(220f, 90f), new Vector2(1f, 0f)));
        var close = UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(220f, 90f), new Vector2(1f, 0f)), UiKit.SecondaryButtonFace);
        var box = UiKit.Box("Box", new Vector2(1000f, 520f));
        foreach (var part in new[] { portrait, name, description, use, close })
        {
            box.AddChild(part);
        }

        return new SceneObject("UIItemDetails")
        {
            Rect = RectTransform.Stretch(),
            Components =
            {
                new ItemDetails
                {
                    itemPortrait = portrait.GetComponent<ItemPortrait>(),
                    itemName = name.GetComponent<TextLabel>(),
                    itemDescription = description.GetComponent<TextLabel>(),
                    useBtn = use.GetComponent<Button>(),
                    closeBtn = close.GetComponent<Button>(),
                },
            },
            Children = { UiKit.Dimmer(), box },
        };
    }
}
