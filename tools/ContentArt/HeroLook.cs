namespace Ninefold.Tools.ContentArt;

/// <summary>How one hero is drawn: type and rarity as in its record, and its own colours and hair.</summary>
internal sealed record HeroLook(int Id, int Type, int Rarity, Rgba Cloth, Rgba Hair, Rgba Skin, HairStyle Style);
