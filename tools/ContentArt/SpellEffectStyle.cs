namespace Ninefold.Tools.ContentArt;

/// <summary>The kinds of spell effect the painter draws.</summary>
internal enum SpellEffectStyle
{
    /// <summary>A flash, a ring of fire and sparks thrown outwards.</summary>
    Burst,

    /// <summary>Stones flung out of a puff of dust.</summary>
    Debris,

    /// <summary>Bright cuts that streak across and fade.</summary>
    Slash,

    /// <summary>Rings that spread out like a drop on water, with blots.</summary>
    Ripple,

    /// <summary>A soft glow with plus signs and sparkles rising out of it.</summary>
    Heal,

    /// <summary>A faceted shell that closes round the hero and glints.</summary>
    Ward,
}
