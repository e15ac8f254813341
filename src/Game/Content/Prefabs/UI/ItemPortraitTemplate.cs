using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// A portrait: a dark face, the picture "Thumbnail" with the rarity frame "RankBorder" over its edge, the type icon "Type" in the
/// lower left and, when asked for, the quantity "Quantity" in the lower right. Its parts let the pointer through, so the
/// object that holds the portrait decides what a click does.
/// </summary>
public sealed class ItemPortraitTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/Misc/ItemPortrait";

    /// <summary>A portrait in a rectangle, its references already pointing at its parts.</summary>
    public static SceneObject Portrait(string name, RectTransform rect, bool withQuantity)
    {
        var border = new Image { Color = Color.Clear, RaycastTarget = false };
        var thumb = new Image { Color = Color.White, PreserveAspect = true, RaycastTarget = false };
        var type = new Image { Color = Color.White, PreserveAspect = true, RaycastTarget = false };
        var portrait = new ItemPortrait { go_itemBorder = border, go_itemThumb = thumb, go_itemType = type };
        var root = new SceneObject(name)
        {
            Rect = rect,
            Components = { portrait },
            Children =
            {
                new SceneObject("Face") { Rect = RectTransform.Stretch(5f), Components = { new Image { Color = UiKit.Well, RaycastTarget = false }, UiKit.Skin(SkinLook.Well) } },
                new SceneObject("Thumbnail") { Rect = RectTransform.Stretch(9f), Components = { thumb } },
                new SceneObject("RankBorder") { Rect = RectTransform.Stretch(), Components = { border } },
                new SceneObject("Type")
                {
                    Rect = RectTransform.At(Vector2.Zero, new Vector2(10f, 10f), new Vector2(40f, 40f), Vector2.Zero),
                    Components = { type },
                },
            },
        };
        if (withQuantity)
        {
            var quantity = UiKit.Label("Quantity", "0", RectTransform.At(new Vector2(1f, 0f), new Vector2(-10f, 8f), new Vector2(90f, 40f), new Vector2(1f, 0f)), 32f, UiKit.Ink, TextAlignment.Right);
            quantity.GetComponent<TextLabel>()!.RaycastTarget = false;
            portrait.go_itemQuantity = quantity.GetComponent<TextLabel>();
            root.Children.Add(quantity);
        }

        return root;
    }

    /// <inheritdoc />
    public SceneObject Build() => Portrait("ItemPortrait", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 160f)), withQuantity: true);
}
