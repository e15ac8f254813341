namespace Ninefold.Rules;

/// <summary>How rare a hero, spell or item is; the server sends the number.</summary>
public enum Rarity
{
    /// <summary>Common.</summary>
    BLUE = 1,

    /// <summary>Uncommon.</summary>
    PURPLE = 2,

    /// <summary>Rare.</summary>
    RED = 3,

    /// <summary>Legendary.</summary>
    GOLD = 4,
}
