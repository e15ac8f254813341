namespace Ninefold.Tools.ContentArt;

/// <summary>How one spell icon is drawn; the file is "Spells/Icons/{Slug}.png".</summary>
internal sealed record SpellLook(string Slug, int Rarity, Rgba Colour, SpellGlyph Glyph);
