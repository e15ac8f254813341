namespace Ninefold.Tools.ContentArt;

/// <summary>
/// How one hero is drawn: type and rarity as in its record, its own colours and hair, and the build, head or back gear
/// and weapon that give each hero its own outline.
/// </summary>
internal sealed record HeroLook(
    int Id,
    int Type,
    int Rarity,
    Rgba Cloth,
    Rgba Hair,
    Rgba Skin,
    HairStyle Style,
    HeroBuild Build = HeroBuild.Plain,
    HeroGear Gear = HeroGear.None,
    HeroWeapon Weapon = HeroWeapon.Stone);
