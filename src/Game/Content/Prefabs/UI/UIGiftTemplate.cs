using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>A gift's card: a wrapped box and its words under the title; the button under "Image/Button" closes it.</summary>
public sealed class UIGiftTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIGift";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var image = new SceneObject("Image")
        {
            Rect = RectTransform.Stretch(),
            Children =
            {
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
            },
        };
        return MenuFrame.Build("UIGift", new UIGift(), new Vector2(820f, 560f), "A gift", image);
    }
}
