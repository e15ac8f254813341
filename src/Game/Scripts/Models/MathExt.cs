using Ninefold.Platform.Rendering;

namespace Ninefold.Game.Scripts.Models;

/// <summary>Small helpers that the screens share.</summary>
public static class MathExt
{
    /// <summary>The colour that marks a rarity; white for a value that is not a rarity.</summary>
    public static Color getColorByRarity(Rarity rarity) => rarity switch
    {
        Rarity.BLUE => new Color(0f, 0f, 1f, 1f),
        Rarity.PURPLE => new Color(1f, 0f, 1f, 1f),
        Rarity.RED => new Color(1f, 0f, 0f, 1f),
        Rarity.GOLD => new Color(1f, 235 / 255f, 4 / 255f, 1f),
        _ => new Color(1f, 1f, 1f, 1f),
    };

    /// <summary>The store path of the frame drawn around a card of a rarity, in greys to be tinted with the rarity's colour.</summary>
    public static string RarityBorderPath(Rarity rarity) => $"Images/Rarity/{(int)rarity}";
}
