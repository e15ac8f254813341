using System.Globalization;

using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// A square picture of a hero or of an item inside a border of its rarity's colour: "Thumbnail", the type icon
/// "Type", the border "RankBorder" and, for items, the owned quantity "Quantity" (a portrait may lack that child).
/// </summary>
public sealed class ItemPortrait : Component
{
    /// <summary>The picture; child "Thumbnail".</summary>
    public Image? go_itemThumb;

    /// <summary>The hero type icon; child "Type".</summary>
    public Image? go_itemType;

    /// <summary>The border coloured by rarity; child "RankBorder".</summary>
    public Image? go_itemBorder;

    /// <summary>The owned quantity of an item; child "Quantity", absent on some portraits.</summary>
    public TextLabel? go_itemQuantity;

    /// <summary>Set when the portrait shows a hero.</summary>
    public HeroTemplate? heroData;

    /// <summary>Set when the portrait shows an item.</summary>
    public ItemData? itemData;

    /// <summary>The portrait's click.</summary>
    public Button? itemAction;

    /// <summary>Shows a player hero by its template; a hero without a template shows nothing.</summary>
    public void SetupPortraitAsHero(PlayerHero hero)
    {
        if (hero.template is { } template)
        {
            SetupPortraitAsHero(template);
        }
    }

    /// <summary>Shows a hero template: its portrait, its type icon and its rarity's border.</summary>
    public void SetupPortraitAsHero(HeroTemplate hero)
    {
        heroData = hero;
        var store = Engine?.Resources;
        if (go_itemThumb != null)
        {
            go_itemThumb.Picture = store?.Load<Picture>(hero.ThumbPath);
        }

        if (go_itemType != null)
        {
            go_itemType.Picture = store?.Load<Picture>(hero.TypeIconPath);
            go_itemType.SceneObject.SetActive(true);
        }

        if (go_itemBorder != null)
        {
            go_itemBorder.Picture = store?.Load<Picture>(MathExt.RarityBorderPath(hero.rarity));
            go_itemBorder.Color = MathExt.getColorByRarity(hero.rarity);
        }

        // A hero has no quantity; a portrait that showed an item before drops its number.
        go_itemQuantity?.SceneObject.SetActive(false);
    }

    /// <summary>Shows an item: its picture, its owned quantity and its base rarity's border, without a type icon.</summary>
    public void SetupPortraitAsItem(ItemData item)
    {
        itemData = item;
        if (go_itemQuantity != null)
        {
            go_itemQuantity.Text = item.qty.ToString(CultureInfo.InvariantCulture);
            go_itemQuantity.SceneObject.SetActive(true);
        }

        if (go_itemThumb != null)
        {
            go_itemThumb.Picture = item.Image;
        }

        if (go_itemBorder != null)
        {
            go_itemBorder.Picture = Engine?.Resources.Load<Picture>(MathExt.RarityBorderPath(item.BaseRarity));
            go_itemBorder.Color = MathExt.getColorByRarity(item.BaseRarity);
        }

        go_itemType?.SceneObject.SetActive(false);
    }

    /// <summary>Makes <paramref name="action"/> the only handler of the portrait's click.</summary>
    public void OnClick(Action action)
    {
        if (itemAction == null)
        {
            return;
        }

        itemAction.OnClick.RemoveAllListeners();
        itemAction.OnClick.AddListener(action);
    }

    /// <summary>Finds the parts by child name and shows what an owner set before the first frame.</summary>
    protected override void Start()
    {
        go_itemThumb = SceneObject.FindChild("Thumbnail")?.GetComponent<Image>();
        go_itemType = SceneObject.FindChild("Type")?.GetComponent<Image>();
        go_itemBorder = SceneObject.FindChild("RankBorder")?.GetComponent<Image>();
        if (SceneObject.FindChild("Quantity") is { } quantity)
        {
            go_itemQuantity = quantity.GetComponent<TextLabel>();
        }

        if (heroData != null)
        {
            SetupPortraitAsHero(heroData);
        }

        if (itemData != null)
        {
            SetupPortraitAsItem(itemData);
        }
    }
}
