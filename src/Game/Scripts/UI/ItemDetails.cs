using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The details of an item or a hero template: a large portrait, the name and the description, and for an item the use
/// button. Every use makes one more copy of the item's behaviour under the panel and uses one of the item.
/// </summary>
public sealed class ItemDetails : UIPanel
{
    /// <summary>Closes the details.</summary>
    public Button? closeBtn;

    /// <summary>Uses the item; shown for an item, hidden for a hero.</summary>
    public Button? useBtn;

    /// <summary>The large portrait.</summary>
    public ItemPortrait? itemPortrait;

    /// <summary>The item's or the hero's name.</summary>
    public TextLabel? itemName;

    /// <summary>The item's or the hero's description.</summary>
    public TextLabel? itemDescription;

    /// <summary>Set when the panel shows a hero.</summary>
    public HeroTemplate? heroData;

    /// <summary>Set when the panel shows an item.</summary>
    public ItemData? itemData;

    /// <summary>Shows an item and arms the use button.</summary>
    public void SetupAsItem(ItemData item)
    {
        itemData = item;
        itemPortrait?.SetupPortraitAsItem(item);
        SetTexts(item.Name, item.Description);
        if (useBtn != null)
        {
            useBtn.OnClick.RemoveAllListeners();
            useBtn.OnClick.AddListener(UseItem);
            useBtn.SceneObject.SetActive(true);
        }
    }

    /// <summary>Shows a hero template and hides the use button.</summary>
    public void SetupAsHero(HeroTemplate hero)
    {
        heroData = hero;
        itemPortrait?.SetupPortraitAsHero(hero);
        SetTexts(hero.name, hero.description);
        useBtn?.SceneObject.SetActive(false);
    }

    /// <summary>Shows what the opener set and binds the close button.</summary>
    protected override void Start()
    {
        if (heroData != null)
        {
            SetupAsHero(heroData);
        }

        if (itemData != null)
        {
            SetupAsItem(itemData);
        }

        closeBtn?.OnClick.AddListener(Close);
    }

    // One unit per click, whatever the player holds: the server keeps the count and refuses what is not there.
    private void UseItem()
    {
        if (itemData?.GameObject is not { } behaviour || Engine is not { } engine)
        {
            return;
        }

        var copy = engine.Instantiate(behaviour, SceneObject);
        copy.GetComponent<ItemHolder>()?.item?.OnUse(1);
    }

    private void SetTexts(string name, string description)
    {
        if (itemName != null)
        {
            itemName.Text = name;
        }

        if (itemDescription != null)
        {
            itemDescription.Text = description;
        }
    }
}
