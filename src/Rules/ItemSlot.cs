namespace Ninefold.Rules;

/// <summary>The equipment slot an item goes into.</summary>
public enum ItemSlot
{
    /// <summary>No slot.</summary>
    EMPTY = -1,

    /// <summary>The sword slot.</summary>
    SWORD = 0,
}
