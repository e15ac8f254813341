namespace Ninefold.Rules;

/// <summary>A state a spell leaves on a hero.</summary>
public enum SpellEffect
{
    /// <summary>Skips turns until hit.</summary>
    Asleep = 0,

    /// <summary>Sees and reaches less far.</summary>
    ShortSighted = 1,

    /// <summary>Cannot move.</summary>
    Paralyzed = 2,

    /// <summary>Misses more often.</summary>
    Blind = 3,

    /// <summary>Cannot cast.</summary>
    Silenced = 4,

    /// <summary>Fights for the other side.</summary>
    Charmed = 5,

    /// <summary>Loses health every turn.</summary>
    Poisoned = 6,

    /// <summary>Loses health every turn and spreads fire.</summary>
    Burning = 7,

    /// <summary>Cannot act.</summary>
    Frozen = 8,
}
