namespace Ninefold.Tools.ContentArt;

/// <summary>The colours the pictures share: one per hero type and one per rarity (as the game marks rarities).</summary>
internal static class Palette
{
    /// <summary>Dark ink for outlines and backgrounds.</summary>
    public static readonly Rgba Ink = Rgba.Bytes(24, 26, 36);

    /// <summary>The colour of a hero type (1 rock, 2 paper, 3 scissor).</summary>
    public static Rgba Type(int type) => type switch
    {
        1 => Rgba.Bytes(196, 118, 56),
        2 => Rgba.Bytes(78, 158, 220),
        _ => Rgba.Bytes(96, 196, 104),
    };

    /// <summary>The colour of a rarity (1 blue, 2 purple, 3 red, 4 gold).</summary>
    public static Rgba Rarity(int rarity) => rarity switch
    {
        1 => new Rgba(0f, 0f, 1f),
        2 => new Rgba(1f, 0f, 1f),
        3 => new Rgba(1f, 0f, 0f),
        _ => new Rgba(1f, 235 / 255f, 4 / 255f),
    };
}
