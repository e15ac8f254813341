using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// A hero card: the rarity-coloured frame "RankBorder" laid over the edge of the "Thumbnail", a footer with the type icon "Type" and
/// the level badge "Level", and the dimming layer "DisableTrigger" over everything. The card's own face takes the
/// pointer, so a drag starts anywhere on it; the pictures inside let the pointer through.
/// </summary>
public sealed class HeroListItemTemplate : ITemplate
{
    /// <summary>The size of a card in canvas units.</summary>
    public static readonly Vector2 Size = new(150f, 190f);

    /// <inheritdoc />
    public string Path => "Prefabs/UI/Misc/HeroListItem";

    /// <summary>A card at its own size, centred on its parent.</summary>
    public static SceneObject Card(string name = "HeroListItem") => Card(name, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, Size));

    /// <summary>A card in a rectangle of the caller's choice.</summary>
    public static SceneObject Card(string name, RectTransform rect) => new(name)
    {
        Rect = rect,
        Components = { new Image { Color = UiKit.CardFace }, UiKit.Skin(SkinLook.Card), new PrepHeroItem() },
        Children =
        {
            new SceneObject("Face")
            {
                Rect = RectTransform.Stretch(8f),
                Components = { new Image { Color = UiKit.CardFace, RaycastTarget = false }, UiKit.Skin(SkinLook.Card) },
            },
            new SceneObject("Thumbnail")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(130f, 130f), new Vector2(0.5f, 1f)),
                Components = { new Image { Color = Color.White, PreserveAspect = true, RaycastTarget = false } },
            },
            new SceneObject("RankBorder")
            {
                Rect = RectTransform.Stretch(0f),
                Components = { new Image { Color = Color.Clear, RaycastTarget = false } },
            },
            new SceneObject("Type")
            {
                Rect = RectTransform.At(Vector2.Zero, new Vector2(12f, 11f), new Vector2(36f, 36f), Vector2.Zero),
                Components = { new Image { Color = Color.White, PreserveAspect = true, RaycastTarget = false } },
            },
            new SceneObject("Level")
            {
                Rect = RectTransform.At(new Vector2(1f, 0f), new Vector2(-12f, 12f), new Vector2(72f, 34f), new Vector2(1f, 0f)),
                Components = { new Image { Color = UiKit.Well, RaycastTarget = false }, UiKit.Skin(SkinLook.Well) },
                Children = { UiKit.Label("Text", "Lv", RectTransform.Stretch(), 24f, UiKit.Gold) },
            },
            new SceneObject("DisableTrigger")
            {
                Rect = RectTransform.Stretch(),
                Components = { new Image { Color = Color.Clear, RaycastTarget = false } },
            },
        },
    };

    /// <inheritdoc />
    public SceneObject Build() => Card();
}
