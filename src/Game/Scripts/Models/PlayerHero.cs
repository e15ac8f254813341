using System.Globalization;
using System.Text.Json;

using Ninefold.Platform.Resources;

namespace Ninefold.Game.Scripts.Models;

/// <summary>One hero the player owns.</summary>
public sealed class PlayerHero
{
    /// <summary>The number of spell slots.</summary>
    public const int SpellSlots = 4;

    /// <summary>The hero's id; the formation names heroes by it.</summary>
    public int id;

    /// <summary>The owning account's id.</summary>
    public int owner_id;

    /// <summary>The hero's kind; none when the store holds no such template.</summary>
    public HeroTemplate? template;

    /// <summary>The hero's level.</summary>
    public int level;

    /// <summary>The hero's experience.</summary>
    public int xp;

    /// <summary>The hero's aptitude.</summary>
    public int aptitude;

    /// <summary>Equipment slot: hat.</summary>
    public int hat;

    /// <summary>Equipment slot: cape.</summary>
    public int cape;

    /// <summary>Equipment slot: amulet.</summary>
    public int amulett;

    /// <summary>Equipment slot: shoes.</summary>
    public int shoes;

    /// <summary>The four spell slots; an empty slot holds none.</summary>
    public SpellData?[] spellData = new SpellData?[SpellSlots];

    /// <summary>The path of a hero template record.</summary>
    public static string TemplatePath(string templateId) => ContentPaths.Hero(templateId);

    /// <summary>The path of a spell record.</summary>
    public static string SpellPath(int spellId) => ContentPaths.Spell(spellId);

    /// <summary>A hero from a hero entry of the hero list.</summary>
    public static PlayerHero FromHeroEntry(HeroEntry entry, ResourceStore store)
    {
        var hero = new PlayerHero
        {
            id = entry.Id,
            owner_id = entry.OwnerId,
            level = entry.Level,
            xp = entry.Xp,
            aptitude = entry.Aptitude,
            hat = entry.Hat,
            cape = entry.Cape,
            amulett = entry.Amulett,
            shoes = entry.Shoes,
        };
        hero.template = store.Load<HeroTemplate>(TemplatePath(entry.TemplateId.ToString(CultureInfo.InvariantCulture)));
        for (var n = 1; n <= SpellSlots; n++)
        {
            var spellId = entry.Spells[n - 1];
            hero.spellData[n - 1] = spellId > 0 ? store.Load<SpellData>(SpellPath(spellId)) : null;
        }

        return hero;
    }

    /// <summary>A hero and its battle stats from a battle hero info.</summary>
    public static (PlayerHero Hero, Stats Stats) FromBattleHeroInfo(BattleHeroInfo info, ResourceStore store)
    {
        var hero = new PlayerHero
        {
            id = info.Id,
            owner_id = info.OwnerId,
            level = info.Level,
        };
        hero.template = store.Load<HeroTemplate>(TemplatePath(info.TemplateId.ToString(CultureInfo.InvariantCulture)));
        for (var n = 1; n <= SpellSlots; n++)
        {
            var spellId = info.Spells[n - 1];
            hero.spellData[n - 1] = spellId >= 1 ? store.Load<SpellData>(SpellPath(spellId)) : null;
        }

        return (hero, Stats.From(info.Stats));
    }
}
