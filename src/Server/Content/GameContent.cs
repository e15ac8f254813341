using System.Text.Json;

namespace Ninefold.Server.Content;

/// <summary>
/// The game's definition records as the client reads them: hero templates, spells, items and buildings, loaded from
/// the same JSON files, so both sides agree on every id. Records are checked when they load; a broken one fails the
/// load with its path.
/// </summary>
public sealed class GameContent
{
    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    private GameContent(
        IReadOnlyDictionary<int, HeroTemplateRecord> heroes,
        IReadOnlyDictionary<int, SpellRecord> spells,
        IReadOnlyDictionary<int, ItemRecord> items,
        IReadOnlyDictionary<int, BuildingRecord> buildings)
    {
        Heroes = heroes;
        Spells = spells;
        Items = items;
        Buildings = buildings;
    }

    /// <summary>The folder of the content next to the server program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Hero templates by id.</summary>
    public IReadOnlyDictionary<int, HeroTemplateRecord> Heroes { get; }

    /// <summary>Spells by id.</summary>
    public IReadOnlyDictionary<int, SpellRecord> Spells { get; }

    /// <summary>Item kinds by id.</summary>
    public IReadOnlyDictionary<int, ItemRecord> Items { get; }

    /// <summary>Building kinds by id.</summary>
    public IReadOnlyDictionary<int, BuildingRecord> Buildings { get; }

    /// <summary>Loads every record under <paramref name="folder"/>; throws <see cref="ContentException"/> naming the broken file.</summary>
    public static GameContent Load(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentException($"The content folder {folder} does not exist.");
        }

        var heroes = new SortedDictionary<int, HeroTemplateRecord>();
        var charactersFolder = Path.Combine(folder, "Characters");
        if (Directory.Exists(charactersFolder))
        {
            foreach (var directory in Directory.EnumerateDirectories(charactersFolder))
            {
                var file = Path.Combine(directory, "data.json");
                if (File.Exists(file))
                {
                    var hero = Read<HeroTemplateRecord>(file);
                    Check(file, hero.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) == Path.GetFileName(directory), "its id is not its folder's name");
                    Check(file, hero.Type is >= 1 and <= 3, "its type is not 1, 2 or 3");
                    heroes.Add(hero.Id, hero);
                }
            }
        }

        var spells = ReadFolder<SpellRecord>(Path.Combine(folder, "Spells", "Data"), s => s.Id);
        var items = ReadFolder<ItemRecord>(Path.Combine(folder, "Items"), i => i.Id);
        var buildings = ReadFolder<BuildingRecord>(Path.Combine(folder, "Buildings"), b => b.Id);
        foreach (var hero in heroes.Values)
        {
            Check(PathOf(folder, hero), spells.ContainsKey(hero.StartSpellId), $"its start spell {hero.StartSpellId} does not exist");
        }

        Check(folder, heroes.Count > 0, "there are no hero templates");
        Check(folder, items.Count > 0, "there are no items");
        return new GameContent(heroes, spells, items, buildings);
    }

    private static string PathOf(string folder, HeroTemplateRecord hero) =>
        Path.Combine(folder, "Characters", hero.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "data.json");

    private static SortedDictionary<int, T> ReadFolder<T>(string directory, Func<T, int> id)
    {
        var records = new SortedDictionary<int, T>();
        if (!Directory.Exists(directory))
        {
            return records;
        }

        foreach (var file in Directory.EnumerateFiles(directory, "*.json"))
        {
            var record = Read<T>(file);
            Check(file, id(record).ToString(System.Globalization.CultureInfo.InvariantCulture) == Path.GetFileNameWithoutExtension(file), "its id is not its file's name");
            records.Add(id(record), record);
        }

        return records;
    }

    private static T Read<T>(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllBytes(file), Options)
                ?? throw new ContentException($"The content record {file} is empty.");
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            throw new ContentException($"The content record {file} cannot be read: {e.Message}", e);
        }
    }

    private static void Check(string file, bool condition, string problem)
    {
        if (!condition)
        {
            throw new ContentException($"The content record {file} is wrong: {problem}.");
        }
    }
}
