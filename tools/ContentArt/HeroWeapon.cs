namespace Ninefold.Tools.ContentArt;

/// <summary>What a hero holds in the front hand; each reads as one of the three types.</summary>
internal enum HeroWeapon
{
    /// <summary>A stone to throw.</summary>
    Stone,

    /// <summary>A heavy stone maul.</summary>
    Maul,

    /// <summary>Stone-clad fists.</summary>
    Gauntlets,

    /// <summary>An open book of charms.</summary>
    Book,

    /// <summary>A paper kite on a short string.</summary>
    Kite,

    /// <summary>A paper lantern on a staff.</summary>
    Lantern,

    /// <summary>A large pair of shears.</summary>
    Shears,

    /// <summary>Two curved blades, one in each hand.</summary>
    TwinBlades,

    /// <summary>A long straight blade.</summary>
    LongBlade,
}
