/*
 * Builds the shop panel as a tree of scene objects in a single Build call that keeps no state. The
 * two buttons and the offer card come first, because the Shop component needs the buttons' widgets
 * and MenuFrame.Build then takes that component together with the finished pieces. No click action
 * is set here; Shop only receives the references.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The shop: the offer of a rewarded video, its button and the close button.</summary>
public sealed class UIShopTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIShop";

    /// <inheritdoc />
    public SceneObject Build()
    {
        // The two buttons stand 380 apart and are 340 wide, which leaves a gap of 40; changing one
        // width or offset means changing the other.
        var ad = UiKit.Button("AdBtn", "Watch a video", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(-190f, 85f), new Vector2(340f, 96f)), fontSize: 38f);
        var close = UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(190f, 85f), new Vector2(340f, 96f)), UiKit.SecondaryButtonFace, 38f);
        var offer = new SceneObject("Offer")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(900f, 250f)),
            Components = { new Image { Color = UiKit.CardFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Card) },
            Children =
            {
                new SceneObject("Coin")
                {
                    // Turned by 45 degrees, the 120 square becomes a diamond about 170 across,
                    // reaching from 45 to 215 and so clear of the labels that start at 260.
                    Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(120f, 120f)),
                    Transform = { LocalRotation = 45f },
                    Components = { new RotatedRectangle { Color = UiKit.Gold } },
                },
                UiKit.Label("OfferLbl", "Free reward", RectTransform.At(new Vector2(0f, 0.5f), new Vector2(260f, 45f), new Vector2(600f, 60f), new Vector2(0f, 0.5f)), 46f, UiKit.Gold, TextAlignment.Left),
                UiKit.Label("OfferText", "Watch a short video to the end and the village gets its reward.", RectTransform.At(new Vector2(0f, 0.5f), new Vector2(260f, -35f), new Vector2(600f, 100f), new Vector2(0f, 0.5f)), 30f, UiKit.MutedInk, TextAlignment.Left),
            },
        };
        var shop = new Shop { adBtn = ad.GetComponent<Platform.Widgets.Button>(), closeBtn = close.GetComponent<Platform.Widgets.Button>() };
        return MenuFrame.Build("UIShop", shop, new Vector2(1040f, 600f), "Shop", offer, ad, close);
    }
}
