/*
 * Runs every painter once and saves each picture as a PNG under one content folder. Main settles
 * the folder first, from the first argument or by FindContentFolder, and then goes through heroes,
 * rarity borders, icons, buildings, spell effects, battlefield, village and skin. All pictures
 * pass through the local Save, which builds the file path and keeps the count printed at the end.
 */
namespace Ninefold.Tools.ContentArt;

/// <summary>
/// Writes the game's generated pictures into a content folder: "dotnet run --project tools/ContentArt [folder]".
/// Without a folder it writes into src/Game/Content of the checkout it runs in.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : FindContentFolder();
        // Stops before anything is painted, with exit code 1 so that a calling script can tell.
        if (folder == null)
        {
            Console.Error.WriteLine("No Ninefold.slnx above the current folder; name the content folder to write into.");
            return 1;
        }

        var written = 0;
        // Takes a path with forward slashes and no extension, such as "Village/sky", and turns it
        // into a .png file path with the platform's separator. The count rises only after the
        // canvas has saved without throwing.
        void Save(Canvas canvas, string path)
        {
            canvas.Save(Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar) + ".png"));
            written++;
        }

        foreach (var hero in ContentSet.Heroes)
        {
            Save(HeroPainter.Thumb(hero), $"Characters/{hero.Id}/thumb");
            foreach (var (state, poses) in HeroFrames.States)
            {
                // The frame's place in the pose array goes into its path, so reordering poses
                // changes which picture each file holds.
                for (var frame = 0; frame < poses.Length; frame++)
                {
                    Save(HeroPainter.Figure(hero, poses[frame]), HeroFrames.PathOf(hero.Id, state, frame));
                }
            }
        }

        for (var rarity = 1; rarity <= 4; rarity++)
        {
            Save(RarityBorderPainter.Border(rarity), RarityBorderPainter.PathOf(rarity));
        }

        for (var type = 1; type <= 3; type++)
        {
            Save(IconPainter.TypeIcon(type), $"Images/Type/{type}");
        }

        foreach (var spell in ContentSet.Spells)
        {
            Save(IconPainter.SpellIcon(spell), $"Spells/Icons/{spell.Slug}");
        }

        foreach (var item in ContentSet.Items)
        {
            Save(IconPainter.ItemImage(item), $"Items/Images/{item.Id}");
        }

        foreach (var building in ContentSet.Buildings)
        {
            Save(BuildingPainter.Sprite(building), $"Buildings/Sprites/{building.Id}");
        }

        foreach (var spell in ContentSet.Spells)
        {
            var frames = SpellEffectPainter.Frames(spell);
            // Effect files are numbered from 0 in the order the painter returns them, in a folder
            // named by the spell's slug.
            for (var i = 0; i < frames.Length; i++)
            {
                Save(frames[i], $"Spells/Effects/{spell.Slug}/{i}");
            }
        }

        Save(BattlefieldPainter.Tile(), "Battlefield/tile");
        Save(BattlefieldPainter.HoverTile(), "Battlefield/tile_highlight");
        Save(BattlefieldPainter.Shadow(null), "Battlefield/Shadows/shadow_plain");
        // Rarities 3 and 4 are the palette's red and gold, matching the file names.
        Save(BattlefieldPainter.Shadow(Palette.Rarity(3)), "Battlefield/Shadows/shadow_red");
        Save(BattlefieldPainter.Shadow(Palette.Rarity(4)), "Battlefield/Shadows/shadow_gold");
        Save(BattlefieldPainter.Background(), "Battlefield/background");

        Save(VillagePainter.Sky(), "Village/sky");
        Save(VillagePainter.FarHills(), "Village/hills_far");
        Save(VillagePainter.NearHills(), "Village/hills_near");
        Save(VillagePainter.SurfaceTile(), "Village/Ground/surface");
        Save(VillagePainter.SoilTile(), "Village/Ground/soil");
        Save(VillagePainter.Plot(), "Village/plot");
        Save(VillagePainter.LockedCover(), "Village/locked");
        Save(VillagePainter.Padlock(), "Village/padlock");

        foreach (var (path, picture) in SkinPainter.All())
        {
            Save(picture, path);
        }

        Console.WriteLine($"Wrote {written} pictures into {Path.GetFullPath(folder)}.");
        return 0;
    }

    /// <summary>
    /// Walks up from the current directory to the first folder holding Ninefold.slnx. Started in
    /// tools/ContentArt, it finds the file two levels up and returns src/Game/Content beneath that
    /// folder. Returns null once the root has been passed.
    /// </summary>
    private static string? FindContentFolder()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Game", "Content");
            }
        }

        return null;
    }
}
