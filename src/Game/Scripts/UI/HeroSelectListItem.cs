using System.Globalization;

using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>One row of the hero roster: the hero's portrait, name, level and power.</summary>
public sealed class HeroSelectListItem : Component
{
    /// <summary>The power shown for every hero; the roster has no power figure of its own yet.</summary>
    public const string PowerText = "Power: 910";

    /// <summary>The row's portrait.</summary>
    public ItemPortrait? portrait;

    /// <summary>The hero's name.</summary>
    public TextLabel? heroName;

    /// <summary>The power text.</summary>
    public TextLabel? powerLevel;

    /// <summary>"Lv. {0}" with the hero's level.</summary>
    public TextLabel? heroLevel;

    /// <summary>The row's hero.</summary>
    public PlayerHero? playerHero;

    /// <summary>Fills the row's labels from <paramref name="hero"/>.</summary>
    public void Setup(PlayerHero hero)
    {
        playerHero = hero;
        if (heroName != null)
        {
            heroName.Text = hero.template?.name ?? string.Empty;
        }

        if (heroLevel != null)
        {
            heroLevel.Text = LevelText(hero.level);
        }

        if (powerLevel != null)
        {
            powerLevel.Text = PowerText;
        }
    }

    /// <summary>"Lv. {0}" with a level.</summary>
    public static string LevelText(int level) => string.Create(CultureInfo.InvariantCulture, $"Lv. {level}");
}
