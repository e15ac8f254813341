namespace Ninefold.Tools.ContentArt;

/// <summary>How one item picture is drawn; the file is "Items/Images/{Id}.png".</summary>
internal sealed record ItemLook(int Id, bool IsPotion, int Rarity, Rgba Colour, bool IsTwoHanded);
