using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI.Misc;

/// <summary>
/// One offered hero on the creation screen: a button with the hero card's rarity frame "RankBorder", "Thumbnail" and
/// type icon "Type", the hero's name (the card's first label), its type and rarity "Kind", and the gold "Highlight"
/// around the card while it is the chosen one.
/// </summary>
public sealed class CreateCharacterItemTemplate : ITemplate
{
    /// <summary>The size of a card in canvas units.</summary>
    public static readonly Vector2 Size = new(240f, 250f);

    /// <inheritdoc />
    public string Path => CreateCharacter.CardPath;

    /// <inheritdoc />
    public SceneObject Build() => new("CreateCharacterItem")
    {
        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, Size),
        Components = { new Image { Color = UiKit.CardFace }, UiKit.Skin(SkinLook.Card), new Button(), new Click(), new PrepHeroItem() },
        Children =
        {
            new SceneObject("Highlight")
            {
                Active = false,
                Rect = RectTransform.Stretch(-8f),
                Components = { new Image { Color = Color.Clear, OutlineColor = UiKit.Gold, OutlineThickness = 6f, RaycastTarget = false } },
            },
            new SceneObject("Face")
            {
                Rect = RectTransform.Stretch(8f),
                Components = { new Image { Color = UiKit.CardFace, RaycastTarget = false }, UiKit.Skin(SkinLook.Card) },
            },
            UiKit.Label("Name", string.Empty, RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(220f, 34f)), 24f, UiKit.Ink),
            UiKit.Label("Kind", string.Empty, RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(220f, 28f)), 20f, UiKit.MutedInk),
            new SceneObject("Thumbnail")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(150f, 150f), new Vector2(0.5f, 1f)),
                Components = { new Image { Color = Color.White, PreserveAspect = true, RaycastTarget = false } },
            },
            new SceneObject("RankBorder")
            {
                Rect = RectTransform.Stretch(0f),
                Components = { new Image { Color = Color.Clear, RaycastTarget = false } },
            },
            new SceneObject("Type")
            {
                Rect = RectTransform.At(new Vector2(0f, 1f), new Vector2(16f, -16f), new Vector2(40f, 40f), new Vector2(0f, 1f)),
                Components = { new Image { Color = Color.White, PreserveAspect = true, RaycastTarget = false } },
            },
        },
    };
}
