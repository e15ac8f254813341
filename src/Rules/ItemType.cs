namespace Ninefold.Rules;

/// <summary>What kind of thing an item is.</summary>
public enum ItemType
{
    /// <summary>A potion, used up when drunk.</summary>
    POTION = 0,

    /// <summary>A sword, worn in the sword slot.</summary>
    SWORD = 1,
}
