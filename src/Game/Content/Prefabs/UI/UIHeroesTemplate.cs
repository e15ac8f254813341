/*
 * Builds the roster screen in Build and a single list row in Row, which Build hands to the Heroes
 * component as its prefab. Build makes the widgets first, keeps those the component needs in
 * locals, passes them over by reference and then hangs them in the tree. HeaderHeight, ListWidth
 * and SpellsHeight feed the offsets of several parts, so the panels and columns move together when
 * one is changed.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The hero roster: a header with the title, the counter and the close button; on the left a scrolling list of hero
/// rows; on the right the selected hero's drawing beside its name, type and level, and the four spell slots across the
/// detail's foot. The list keeps a fixed width at the left edge and the detail fills what is left; the slots' row has
/// the detail's whole width, so it fits even where the column beside the drawing is narrow.
/// </summary>
public sealed class UIHeroesTemplate : ITemplate
{
    /// <summary>The width of the list column in canvas units.</summary>
    public const float ListWidth = 640f;

    /// <summary>The height of the header band.</summary>
    public const float HeaderHeight = 120f;

    /// <summary>The band at the foot of the detail that holds the spell caption and the slots.</summary>
    public const float SpellsHeight = 240f;

    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIHeroes";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var counter = UiKit.Label("HeroCounter", "Heroes: 0 / 10", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 60f)), 40f, UiKit.Gold);
        var close = UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(200f, 80f), new Vector2(1f, 0.5f)), UiKit.SecondaryButtonFace);
        // Hangs from the viewport's top with a height of 0 to begin with; the top pivot keeps the
        // first row in place as the container gains height.
        var content = new SceneObject("Content")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), SizeDelta = Vector2.Zero },
            Components = { new VerticalLayout { Spacing = 12f, Padding = 10f } },
        };
        var name = UiKit.Label("Name", string.Empty, new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0f, 1f), AnchoredPosition = new Vector2(0f, -20f), SizeDelta = new Vector2(0f, 70f) }, 56f, UiKit.Ink, TextAlignment.Left);
        // Kept as the Image and not as its scene object, because Heroes takes the component
        // directly.
        var type = new Image { Color = Color.White, PreserveAspect = true };
        // The type icon beside it is 64 wide, so 84 leaves a gap of 20; both hang 110 down and are
        // 64 high, which keeps them on one line.
        var level = UiKit.Label("Level", string.Empty, RectTransform.At(new Vector2(0f, 1f), new Vector2(84f, -110f), new Vector2(260f, 64f), new Vector2(0f, 1f)), 40f, UiKit.Gold, TextAlignment.Left);
        // Four slots need 4 * 130 + 3 * 20 = 580 of the 620 units, so a fifth would not fit. The
        // row covers 20 to 160 above the detail's foot and the caption 180 to 228, both within
        // SpellsHeight; a taller row needs the caption and the band raised as well.
        var spells = new SceneObject("Spells")
        {
            Rect = RectTransform.At(Vector2.Zero, new Vector2(30f, 20f), new Vector2(620f, 140f), Vector2.Zero),
            Components = { new HorizontalLayout { Spacing = 20f } },
            Children = { SpellSlot("Spell1"), SpellSlot("Spell2"), SpellSlot("Spell3"), SpellSlot("Spell4") },
        };
        var picture = new Image { Color = Color.White, PreserveAspect = true, RaycastTarget = false };
        // Takes the left 42 percent of the detail. The height is cut by 40 + 240 = 280 and the
        // centre raised by 120, so 140 + 120 = 260 units stay free below, the spell band plus 20,
        // and 140 - 120 = 20 above.
        var render = new SceneObject("Render")
        {
            Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0.42f, 1f), Pivot = new Vector2(0.5f, 0.5f), SizeDelta = new Vector2(-40f, -40f - SpellsHeight), AnchoredPosition = new Vector2(0f, SpellsHeight / 2f) },
            Components = { new Image { Color = UiKit.Well, OutlineColor = UiKit.BoxEdge.WithAlphaScaled(0.5f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.Slot) },
            Children = { new SceneObject("Picture") { Rect = RectTransform.Stretch(24f), Components = { picture } } },
        };
        // Starts where the drawing's share ends. With the pivot at the left, the offset of 10 sets
        // the left edge and the 40 taken off the width leaves 30 at the right: in a detail 1190
        // wide the column runs from 509.8 to 1160.
        var facts = new SceneObject("Facts")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0.42f, 0f), AnchorMax = Vector2.One, Pivot = new Vector2(0f, 0.5f), SizeDelta = new Vector2(-40f, -60f - SpellsHeight), AnchoredPosition = new Vector2(10f, SpellsHeight / 2f) },
            Children =
            {
                name,
                new SceneObject("Type") { Rect = RectTransform.At(new Vector2(0f, 1f), new Vector2(0f, -110f), new Vector2(64f, 64f), new Vector2(0f, 1f)), Components = { type } },
                level,
            },
        };
        // The widgets named here must already exist, which is why they are built above and not
        // inline in the tree. The row from Row() goes to the component only and is not a child of
        // this screen.
        var panel = new Heroes
        {
            heroCounter = counter.GetComponent<TextLabel>(),
            itemContainer = content,
            portraitPrefab = Row(),
            selectedHeroName = name.GetComponent<TextLabel>(),
            selectedHeroLevel = level.GetComponent<TextLabel>(),
            selectedHeroType = type,
            selectedHeroSpells = spells,
            selectedHeroRenderHolder = render,
            selectedHeroPicture = picture,
            closeBtn = close.GetComponent<Button>(),
        };
        // The column covers 30 to 30 + 640 = 670 from the left edge, whatever the window's width.
        // The cut of 180 and the shift of 45 down leave 135 above, 15 clear of the header, and 45
        // at the foot.
        var list = UiKit.Panel("List", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), AnchoredPosition = new Vector2(30f, -(HeaderHeight - 30f) / 2f), SizeDelta = new Vector2(ListWidth, -(HeaderHeight + 60f)) }, UiKit.BoxFace, 2f);
        list.AddChild(new SceneObject("Viewport")
        {
            Rect = RectTransform.Stretch(10f),
            Components = { new Image { Color = UiKit.Well }, UiKit.Skin(SkinLook.Well), new RectMask(), new ScrollView { Content = content } },
            Children = { content },
        });
        // The width is cut by 730 and the centre moved right by 335, so the left inset is 365 +
        // 335 = 700, 30 past the list, and the right one 365 - 335 = 30. A parent 1920 wide gives
        // 1190 units. The vertical terms repeat the list's, so the two panels line up.
        var detail = UiKit.Panel("Detail", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 0.5f), AnchoredPosition = new Vector2((ListWidth + 60f - 30f) / 2f, -(HeaderHeight - 30f) / 2f), SizeDelta = new Vector2(-(ListWidth + 60f + 30f), -(HeaderHeight + 60f)) }, UiKit.BoxFace, 2f);
        detail.AddChild(render);
        detail.AddChild(facts);
        detail.AddChild(UiKit.Label("SpellsCaption", "Spells", RectTransform.At(Vector2.Zero, new Vector2(30f, 180f), new Vector2(400f, 48f), Vector2.Zero), 34f, UiKit.MutedInk, TextAlignment.Left));
        detail.AddChild(spells);
        return new SceneObject("UIHeroes")
        {
            Rect = RectTransform.Stretch(),
            Components = { panel },
            Children =
            {
                new SceneObject("Background") { Rect = RectTransform.Stretch(), Components = { new Image { Color = UiKit.Background } } },
                new SceneObject("Header")
                {
                    Rect = UiKit.Band(HeaderHeight),
                    Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Band) },
                    Children =
                    {
                        UiKit.Label("Title", "Heroes", RectTransform.At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(400f, 80f), new Vector2(0f, 0.5f)), 60f, UiKit.Ink, TextAlignment.Left),
                        counter,
                        close,
                    },
                },
                list,
                detail,
            },
        };
    }

    /// <summary>One row: the portrait, the name, the level and the power; the whole row is the button.</summary>
    public static SceneObject Row()
    {
        // A portrait of 126 in a row 150 high leaves 12 above and below, the same as its left
        // offset. The text starts at 12 + 126 + 18 = 156.
        var portrait = ItemPortraitTemplate.Portrait("Portrait", RectTransform.At(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(126f, 126f), new Vector2(0f, 0.5f)), withQuantity: false);
        var name = UiKit.Label("HeroName", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(156f, 22f), new Vector2(420f, 50f), new Vector2(0f, 0.5f)), 36f, UiKit.Ink, TextAlignment.Left);
        var level = UiKit.Label("HeroLevel", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(156f, -30f), new Vector2(160f, 40f), new Vector2(0f, 0.5f)), 30f, UiKit.Gold, TextAlignment.Left);
        var power = UiKit.Label("PowerLevel", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(320f, -30f), new Vector2(260f, 40f), new Vector2(0f, 0.5f)), 30f, UiKit.MutedInk, TextAlignment.Left);
        // The labels lie over the row, and one that took the pointer would keep clicks from the
        // row's button.
        foreach (var label in new[] { name, level, power })
        {
            // The null-forgiving mark checks nothing: a label without a TextLabel would throw
            // here.
            label.GetComponent<TextLabel>()!.RaycastTarget = false;
        }

        return new SceneObject("HeroRow")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), SizeDelta = new Vector2(-20f, 150f) },
            Components =
            {
                new Image { Color = UiKit.CardFace, OutlineColor = new Color(1f, 1f, 1f, 0.12f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.Card),
                new Button(),
                new HeroSelectListItem
                {
                    portrait = portrait.GetComponent<ItemPortrait>(),
                    heroName = name.GetComponent<TextLabel>(),
                    heroLevel = level.GetComponent<TextLabel>(),
                    powerLevel = power.GetComponent<TextLabel>(),
                },
            },
            Children = { portrait, name, level, power },
        };
    }

    /// <summary>
    /// Sets only a size, because the HorizontalLayout of the Spells row places the slots.
    /// </summary>
    private static SceneObject SpellSlot(string name) => new(name)
    {
        Rect = new RectTransform { SizeDelta = new Vector2(130f, 130f) },
        Components = { new Image { Color = UiKit.Well, OutlineColor = UiKit.BoxEdge.WithAlphaScaled(0.6f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.Slot), new Button() },
        Children =
        {
            new SceneObject("Mask")
            {
                // The inset of 8 leaves a square of 114, so the icon is clipped before it reaches
                // the slot's outline. The icon ignores the pointer, which leaves clicks to the
                // slot's button.
                Rect = RectTransform.Stretch(8f),
                Components = { new RectMask() },
                Children = { new SceneObject("Image") { Rect = RectTransform.Stretch(), Components = { new Image { Color = new Color(1f, 1f, 1f, 0.06f), RaycastTarget = false } } } },
            },
        },
    };
}
