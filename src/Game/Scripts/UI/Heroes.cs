using System.Globalization;
using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The hero roster: one row per owned hero and the selected hero in detail (large drawing, name in its rarity's colour,
/// type icon, level and spells). It reads the profile once, when it opens, and is rebuilt at every opening.
/// </summary>
public sealed class Heroes : UIPanel
{
    /// <summary>The counter's text; the 10 is part of the text, not a limit on the list.</summary>
    public const string CounterFormat = "Heroes: {0} / 10";

    /// <summary>What a spell slot's click logs.</summary>
    public const string SpellClickText = "clicked Spell";

    /// <summary>"Heroes: {0} / 10" with the number of owned heroes.</summary>
    public TextLabel? heroCounter;

    /// <summary>Parent of the list rows.</summary>
    public SceneObject? itemContainer;

    /// <summary>One list row, with a <see cref="HeroSelectListItem"/> and a button at its root.</summary>
    public SceneObject? portraitPrefab;

    /// <summary>The hero shown in detail; none until the first selection.</summary>
    public PlayerHero? selectedHero;

    /// <summary>The template's name in its rarity's colour.</summary>
    public TextLabel? selectedHeroName;

    /// <summary>"Lv. {0}" with the hero's level.</summary>
    public TextLabel? selectedHeroLevel;

    /// <summary>Not filled by the roster.</summary>
    public TextLabel? selectedHeroExpLbl;

    /// <summary>Not filled by the roster.</summary>
    public SceneObject? selectedHeroExpProgressBar;

    /// <summary>The type icon.</summary>
    public Image? selectedHeroType;

    /// <summary>Not filled by the roster.</summary>
    public Image? selectedHeroThumb;

    /// <summary>Not filled by the roster.</summary>
    public TextLabel? selectedHeroPower;

    /// <summary>Not filled by the roster.</summary>
    public TextLabel? selectedHeroHP;

    /// <summary>Not filled by the roster.</summary>
    public TextLabel? selectedHeroMovement;

    /// <summary>Not filled by the roster.</summary>
    public TextLabel? selectedHeroDamage;

    /// <summary>Not filled by the roster.</summary>
    public TextLabel? selectedHeroRange;

    /// <summary>The spell slots, one child per slot in spell order.</summary>
    public SceneObject? selectedHeroSpells;

    /// <summary>Parent of the large drawing.</summary>
    public SceneObject? selectedHeroRenderHolder;

    /// <summary>The current large drawing, replaced at each selection.</summary>
    public SceneObject? selectedHeroRender;

    /// <summary>Not used.</summary>
    public SceneObject? PREFAB_TEST;

    /// <summary>Closes the roster.</summary>
    public Button? closeBtn;

    /// <summary>The picture of the large drawing on the interface, since the drawing's own sprite is a world picture.</summary>
    public Image? selectedHeroPicture;

    /// <summary>Builds the rows from the profile and shows the first hero.</summary>
    protected override void Start()
    {
        var me = Client.Instance?.me;
        if (me == null)
        {
            return;
        }

        var heroes = me.heroes ?? [];
        foreach (var hero in heroes)
        {
            if (selectedHero == null)
            {
                SelectHero(hero);
            }

            var row = Engine!.Instantiate(portraitPrefab ?? throw new InvalidOperationException("The roster has no row template."), itemContainer ?? SceneObject);
            var item = row.GetComponent<HeroSelectListItem>() ?? throw new InvalidOperationException("The roster's row has no hero row.");
            item.Setup(hero);
            item.portrait?.SetupPortraitAsHero(hero);
            row.GetComponent<Button>()?.OnClick.AddListener(() => SelectHero(hero));
        }

        closeBtn?.OnClick.AddListener(Close);
        if (heroCounter != null)
        {
            heroCounter.Text = string.Format(CultureInfo.InvariantCulture, CounterFormat, heroes.Count);
        }
    }

    /// <summary>Shows <paramref name="hero"/> in detail with a fresh copy of its drawing.</summary>
    public void SelectHero(PlayerHero hero)
    {
        selectedHero = hero;
        if (selectedHeroRender != null)
        {
            DestroyImmediate(selectedHeroRender);
            selectedHeroRender = null;
        }

        var template = hero.template;
        if (template == null || Engine is not { } engine)
        {
            return;
        }

        if (template.overwriteGameObject is { } figure && selectedHeroRenderHolder != null)
        {
            selectedHeroRender = engine.Instantiate(figure, selectedHeroRenderHolder);
            selectedHeroRender.Transform.LocalPosition = new Vector3(0f, -100f, 0f);
            selectedHeroRender.Transform.LocalScale = new Vector3(30f, 30f, 0f);
            if (selectedHeroRender.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.SortingOrder = 99;
            }
        }

        if (selectedHeroPicture != null)
        {
            selectedHeroPicture.Picture = engine.Resources.Load<Picture>(template.SpritePath);
        }

        if (selectedHeroName != null)
        {
            selectedHeroName.Text = template.name;
            selectedHeroName.Color = MathExt.getColorByRarity(template.rarity);
        }

        if (selectedHeroType != null)
        {
            selectedHeroType.Picture = engine.Resources.Load<Picture>(template.TypeIconPath);
        }

        if (selectedHeroLevel != null)
        {
            selectedHeroLevel.Text = HeroSelectListItem.LevelText(hero.level);
        }

        ShowSpells(hero);
    }

    private void ShowSpells(PlayerHero hero)
    {
        if (selectedHeroSpells == null)
        {
            return;
        }

        var slot = 0;
        foreach (var child in selectedHeroSpells.Children)
        {
            var spell = slot < hero.spellData.Length ? hero.spellData[slot] : null;
            slot++;
            if (spell == null)
            {
                continue;
            }

            if (child.GetComponent<Button>() is { } button)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => Log.Debug(SpellClickText));
            }

            if (child.Find("Mask/Image")?.GetComponent<Image>() is { } image)
            {
                image.Color = new Color(1f, 1f, 1f, 1f);
                image.Picture = spell.sprite;
            }
        }
    }
}
