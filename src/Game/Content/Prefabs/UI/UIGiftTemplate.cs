/*
 * Builds the gift card in two steps: Build fills the box with its parts, then sets it after the
 * dimmer under a root that carries UIGift. That component is given no references, so it depends on
 * the names and nesting in this tree.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>A gift's card over the dimmed village: a wrapped present and its words under the title, and the button that closes it.</summary>
public sealed class UIGiftTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIGift";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var image = UiKit.Box("Image", new Vector2(820f, 560f));
        // In a box 560 high the present covers 10 to 130 above the centre and the words 10 to 100
        // below it, so 20 units part them. The ribbon has the present's full height of 120 and the
        // band its full width of 150, so they cross it from edge to edge.
        foreach (var child in new[]
            {
                UiKit.Label("Title", "A gift", RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(740f, 80f)), 64f, UiKit.Gold),
                new SceneObject("Present")
                {
                    Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(150f, 120f)),
                    Components = { new RotatedRectangle { Color = UiKit.TeamRed } },
                    Children =
                    {
                        new SceneObject("Ribbon") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24f, 120f)), Components = { new RotatedRectangle { Color = UiKit.Gold } } },
                        new SceneObject("Band") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 24f)), Components = { new RotatedRectangle { Color = UiKit.Gold } } },
                    },
                },
                UiKit.Label("GiftLbl", "A gift from the village: thank you for playing.", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -55f), new Vector2(740f, 90f)), 34f, UiKit.Ink),
                UiKit.Button("Button", "OK", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 85f), new Vector2(300f, 96f)), fontSize: 40f),
            })
        {
            // Appending makes the array's order the order of the children.
            image.Children.Add(child);
        }

        // The panel finds its button under "Image/Button", so the box is the panel's own child.
        return new SceneObject("UIGift")
        {
            Rect = RectTransform.Stretch(),
            Components = { new UIGift() },
            Children = { UiKit.Dimmer(), image },
        };
    }
}
