namespace Ninefold.Tools.ContentArt;

/// <summary>The pictures of the game's content, matching the records under src/Rules/Content.</summary>
internal static class ContentSet
{
    /// <summary>The heroes of "Characters/{id}/data.json".</summary>
    public static readonly HeroLook[] Heroes =
    [
        new(1, 1, 1, Rgba.Bytes(120, 92, 70), Rgba.Bytes(70, 48, 30), Rgba.Bytes(230, 190, 160), HairStyle.Cap, HeroBuild.Stout, HeroGear.Helm, HeroWeapon.Stone),
        new(2, 2, 1, Rgba.Bytes(60, 90, 150), Rgba.Bytes(30, 30, 40), Rgba.Bytes(240, 205, 180), HairStyle.Long, HeroBuild.Slim, HeroGear.Hood, HeroWeapon.Book),
        new(3, 3, 1, Rgba.Bytes(70, 130, 80), Rgba.Bytes(200, 110, 40), Rgba.Bytes(225, 180, 140), HairStyle.Spiky, HeroBuild.Slim, HeroGear.None, HeroWeapon.Shears),
        new(4, 1, 2, Rgba.Bytes(100, 100, 110), Rgba.Bytes(150, 60, 60), Rgba.Bytes(180, 130, 100), HairStyle.Band, HeroBuild.Tall, HeroGear.Hat, HeroWeapon.Maul),
        new(5, 2, 2, Rgba.Bytes(200, 200, 220), Rgba.Bytes(230, 200, 110), Rgba.Bytes(245, 215, 190), HairStyle.Long, HeroBuild.Slim, HeroGear.Wings, HeroWeapon.Kite),
        new(6, 3, 3, Rgba.Bytes(150, 40, 50), Rgba.Bytes(40, 30, 30), Rgba.Bytes(200, 150, 115), HairStyle.Cap, HeroBuild.Plain, HeroGear.None, HeroWeapon.TwinBlades),
        new(7, 1, 3, Rgba.Bytes(80, 60, 50), Rgba.Bytes(120, 120, 120), Rgba.Bytes(215, 170, 135), HairStyle.Band, HeroBuild.Stout, HeroGear.None, HeroWeapon.Gauntlets),
        new(8, 2, 4, Rgba.Bytes(240, 235, 215), Rgba.Bytes(150, 190, 230), Rgba.Bytes(250, 225, 200), HairStyle.Long, HeroBuild.Tall, HeroGear.Crown, HeroWeapon.Lantern),
        new(9, 3, 4, Rgba.Bytes(30, 40, 60), Rgba.Bytes(240, 240, 240), Rgba.Bytes(190, 140, 100), HairStyle.Cap, HeroBuild.Plain, HeroGear.Crown, HeroWeapon.LongBlade),
    ];

    /// <summary>The icons named by "Spells/Data/{id}.json".</summary>
    public static readonly SpellLook[] Spells =
    [
        new("pebble_shot", 1, Rgba.Bytes(170, 130, 90), SpellGlyph.Pebbles),
        new("edge_flick", 1, Rgba.Bytes(120, 170, 200), SpellGlyph.Slash),
        new("quick_snip", 1, Rgba.Bytes(100, 190, 110), SpellGlyph.Snip),
        new("mending_fold", 1, Rgba.Bytes(90, 200, 160), SpellGlyph.Mend),
        new("rockslide", 2, Rgba.Bytes(150, 110, 80), SpellGlyph.Slide),
        new("crease_wave", 2, Rgba.Bytes(80, 150, 230), SpellGlyph.Wave),
        new("stone_skin", 2, Rgba.Bytes(140, 140, 150), SpellGlyph.Shield),
        new("shear_storm", 3, Rgba.Bytes(70, 170, 90), SpellGlyph.Storm),
        new("boulder_burst", 3, Rgba.Bytes(210, 110, 50), SpellGlyph.Burst),
        new("lantern_rite", 4, Rgba.Bytes(250, 200, 90), SpellGlyph.Lantern),
        new("ninefold_cut", 4, Rgba.Bytes(220, 90, 160), SpellGlyph.Nine),
        new("ink_bloom", 3, Rgba.Bytes(60, 60, 140), SpellGlyph.Bloom),
    ];

    /// <summary>The pictures named by "Items/{id}.json".</summary>
    public static readonly ItemLook[] Items =
    [
        new(1, true, 1, Rgba.Bytes(220, 60, 60), false),
        new(2, true, 2, Rgba.Bytes(230, 120, 40), false),
        new(3, true, 4, Rgba.Bytes(120, 220, 240), false),
        new(4, false, 1, Rgba.Bytes(150, 110, 60), false),
        new(5, false, 3, Rgba.Bytes(200, 50, 50), false),
        new(6, false, 4, Rgba.Bytes(230, 200, 60), true),
    ];

    /// <summary>The pictures named by "Buildings/{id}.json".</summary>
    public static readonly BuildingLook[] Buildings =
    [
        new(1, Rgba.Bytes(220, 205, 170), Rgba.Bytes(150, 60, 50), BuildingFeature.Tower),
        new(2, Rgba.Bytes(150, 140, 130), Rgba.Bytes(70, 70, 80), BuildingFeature.Chimney),
        new(3, Rgba.Bytes(200, 220, 190), Rgba.Bytes(60, 120, 80), BuildingFeature.PotionSign),
        new(4, Rgba.Bytes(210, 180, 130), Rgba.Bytes(120, 80, 50), BuildingFeature.Target),
    ];
}
