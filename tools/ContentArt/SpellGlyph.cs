namespace Ninefold.Tools.ContentArt;

/// <summary>The signs drawn on spell icons.</summary>
internal enum SpellGlyph
{
    /// <summary>Three stones.</summary>
    Pebbles,

    /// <summary>One diagonal cut.</summary>
    Slash,

    /// <summary>Two crossing cuts.</summary>
    Snip,

    /// <summary>A plus.</summary>
    Mend,

    /// <summary>Stacked slabs.</summary>
    Slide,

    /// <summary>A zigzag.</summary>
    Wave,

    /// <summary>A shield.</summary>
    Shield,

    /// <summary>A many-pointed star.</summary>
    Storm,

    /// <summary>An eight-pointed burst.</summary>
    Burst,

    /// <summary>A lantern with its glow.</summary>
    Lantern,

    /// <summary>Nine dots in a square.</summary>
    Nine,

    /// <summary>A ring of petals.</summary>
    Bloom,
}
