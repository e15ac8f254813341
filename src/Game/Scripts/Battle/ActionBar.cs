using System.Globalization;

using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The selected hero's bar: hidden while no hero is selected, otherwise the hero's card, name, level, four stats and
/// spell buttons. A refresh that changes nothing makes no new strings and looks no pictures up again.
/// </summary>
public sealed class ActionBar
{
    private readonly SceneObject _bar;

    // What the card and level line show now, so that a frame that changes neither makes no new strings.
    private PrepHeroItem? _card;
    private HeroTemplate? _cardTemplate;
    private int _level;
    private string? _levelText;

    /// <summary>A bar over the screen's selected-hero object.</summary>
    public ActionBar(SceneObject bar)
    {
        _bar = bar;
    }

    /// <summary>Shows <paramref name="selected"/> on the bar, or hides the bar when no hero is selected.</summary>
    public void Refresh(FieldHero? selected)
    {
        if (selected?.hero is not { } h)
        {
            _bar.SetActive(false);
            return;
        }

        _bar.SetActive(true);
        var p = h.playerHero;
        var t = p?.template;
        if (_bar.Find(BattlefieldTemplate.BarCardPath)?.GetComponent<PrepHeroItem>() is { } card
            && (card != _card || card.hero != p || t != _cardTemplate))
        {
            // The card's pictures follow the template, so they are looked up again only when it changes.
            card.hero = p;
            card.SetupImagesByHeroData(t);
            (_card, _cardTemplate) = (card, t);
        }

        SetText(BattlefieldTemplate.BarNamePath, t?.name ?? string.Empty);
        var level = p?.level ?? 0;
        if (_levelText == null || level != _level)
        {
            (_level, _levelText) = (level, "Lv. " + level.ToString(CultureInfo.InvariantCulture));
        }

        SetText(BattlefieldTemplate.BarLevelPath, _levelText);
        SetText(BattlefieldTemplate.BarHealthPath, h.Stats.health.ToString(CultureInfo.InvariantCulture));
        SetText(BattlefieldTemplate.BarAttackPath, h.Stats.attack.ToString(CultureInfo.InvariantCulture));
        SetText(BattlefieldTemplate.BarShieldPath, h.Stats.shield.ToString(CultureInfo.InvariantCulture));
        SetText(BattlefieldTemplate.BarMovementPath, h.Stats.movement.ToString(CultureInfo.InvariantCulture));
        var spells = p?.spellData ?? [];
        var slots = BattlefieldTemplate.BarSpellSlotPaths;
        for (var i = 0; i < spells.Length; i++)
        {
            var slot = i < slots.Length ? slots[i] : BattlefieldTemplate.BarSpellSlotPath(i + 1);
            if (_bar.Find(slot)?.GetComponent<SkillBtn>() is { } button)
            {
                button.ChangeBtn(spells[i]);
            }
        }
    }

    private void SetText(string path, string text)
    {
        if (_bar.Find(path)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
