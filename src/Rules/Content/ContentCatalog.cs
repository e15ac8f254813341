/*
 * Loads a content folder into sorted dictionaries in memory, or throws a ContentException at the
 * first record found wrong. The constructor is private, so a catalog comes from Load, which reads
 * heroes, patterns, spells, items and buildings in that order and tests a link only once the
 * dictionary it points into is filled. Read turns a file into a record, Check turns a problem text
 * into an exception, and ReadFolder joins the two for the kinds kept as flat folders of files
 * named by id.
 */
using System.Globalization;
using System.Text.Json;

namespace Ninefold.Rules.Content;

/// <summary>
/// Every record of a content folder, read and checked once: each record on its own, its id against its file's name,
/// and what it names (start spells, patterns) against the other records. A broken record fails the whole load with
/// a <see cref="ContentException"/> that names its file and id.
/// </summary>
public sealed class ContentCatalog
{
    private ContentCatalog(
        string folder,
        SortedDictionary<int, HeroTemplateRecord> heroes,
        SortedDictionary<int, SpellRecord> spells,
        SortedDictionary<string, SpellPatternRecord> patterns,
        SortedDictionary<int, ItemRecord> items,
        SortedDictionary<int, BuildingRecord> buildings)
    {
        Folder = folder;
        Heroes = heroes;
        Spells = spells;
        Patterns = patterns;
        Items = items;
        Buildings = buildings;
    }

    /// <summary>The content folder next to the running program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The folder the records were read from.</summary>
    public string Folder { get; }

    /// <summary>Hero templates by id.</summary>
    public IReadOnlyDictionary<int, HeroTemplateRecord> Heroes { get; }

    /// <summary>Spells by id.</summary>
    public IReadOnlyDictionary<int, SpellRecord> Spells { get; }

    /// <summary>Spell patterns by path ("Spells/Patterns/cross3").</summary>
    public IReadOnlyDictionary<string, SpellPatternRecord> Patterns { get; }

    /// <summary>Item kinds by id.</summary>
    public IReadOnlyDictionary<int, ItemRecord> Items { get; }

    /// <summary>Building kinds by id.</summary>
    public IReadOnlyDictionary<int, BuildingRecord> Buildings { get; }

    /// <summary>The range pattern of a spell.</summary>
    public SpellPatternRecord RangePatternOf(SpellRecord spell) => Patterns[spell.RangePattern!];

    /// <summary>The strike pattern of a spell.</summary>
    public SpellPatternRecord AttackPatternOf(SpellRecord spell) => Patterns[spell.AttackPattern!];

    /// <summary>Reads and checks every record under <paramref name="folder"/>.</summary>
    public static ContentCatalog Load(string folder)
    {
        // Only a missing root folder fails at once; a missing subfolder just yields no records,
        // and the checks at the end of Load decide whether that matters.
        if (!Directory.Exists(folder))
        {
            throw new ContentException($"The content folder {folder} does not exist.");
        }

        var heroes = new SortedDictionary<int, HeroTemplateRecord>();
        var charactersFolder = Path.Combine(folder, "Characters");
        if (Directory.Exists(charactersFolder))
        {
            // The ordinal sort makes the load order independent of the file system, so with
            // several broken records the same one is reported each time.
            foreach (var directory in Directory.EnumerateDirectories(charactersFolder).Order(StringComparer.Ordinal))
            {
                var file = Path.Combine(directory, "data.json");
                // A character folder without a data.json is skipped, not reported.
                if (File.Exists(file))
                {
                    var hero = Read<HeroTemplateRecord>(file);
                    Check(file, hero.Id, hero.Problem());
                    // Hero 7 must lie in folder "7"; "07" is refused. As folder names are unique,
                    // this also keeps the Add below from meeting the same id twice.
                    Check(file, hero.Id, IdOf(hero.Id) == Path.GetFileName(directory) ? null : "its id is not its folder's name");
                    heroes.Add(hero.Id, hero);
                }
            }
        }

        var patterns = new SortedDictionary<string, SpellPatternRecord>(StringComparer.Ordinal);
        foreach (var file in FilesOf(folder, "Spells", "Patterns"))
        {
            var pattern = Read<SpellPatternRecord>(file);
            Check(file, pattern.Id, pattern.Problem());
            // Patterns are keyed by path, so the dictionary itself would not notice a repeated id.
            // Only patterns already read are compared, so the later file in ordinal order gets the
            // blame.
            Check(file, pattern.Id, patterns.Values.Any(p => p.Id == pattern.Id) ? "another pattern has the same id" : null);
            // The key must match the text in a spell's pattern fields exactly, case included:
            // cross3.json becomes "Spells/Patterns/cross3", with forward slashes on every
            // platform.
            patterns.Add("Spells/Patterns/" + Path.GetFileNameWithoutExtension(file), pattern);
        }

        var spells = ReadFolder<SpellRecord>(folder, ["Spells", "Data"], s => s.Id, s => s.Problem());
        foreach (var spell in spells.Values)
        {
            var file = FileOf(folder, ContentPaths.Spell(spell.Id));
            // This check and the next let RangePatternOf and AttackPatternOf index Patterns
            // without testing for null or a missing key.
            Check(file, spell.Id, spell.RangePattern is { } range && patterns.ContainsKey(range) ? null : $"its range pattern {spell.RangePattern ?? "(none)"} does not exist");
            Check(file, spell.Id, spell.AttackPattern is { } attack && patterns.ContainsKey(attack) ? null : $"its attack pattern {spell.AttackPattern ?? "(none)"} does not exist");
        }

        var items = ReadFolder<ItemRecord>(folder, ["Items"], i => i.Id, i => i.Problem());
        var buildings = ReadFolder<BuildingRecord>(folder, ["Buildings"], b => b.Id, b => b.Problem());
        foreach (var hero in heroes.Values)
        {
            var file = FileOf(folder, ContentPaths.Hero(hero.Id));
            // Check throws whenever it is given a problem, so both branches end the load. A spell
            // whose CanLearn was left out passes its own Problem check but holds a default array,
            // on which Contains would throw; IsDefault is therefore tested first, and no hero can
            // start with such a spell.
            if (!spells.TryGetValue(hero.StartSpellId, out var start))
            {
                Check(file, hero.Id, $"its start spell {hero.StartSpellId} does not exist");
            }
            else if (start.CanLearn.IsDefault || !start.CanLearn.Contains(hero.Type))
            {
                Check(file, hero.Id, $"its start spell {hero.StartSpellId} cannot be learnt by its type {hero.Type}");
            }
        }

        // With no single record to blame, the folder stands in for the file and the null id is
        // left out of the message. Spells and patterns need no count of their own, because each
        // hero has already been tied to a spell and that spell to its patterns.
        Check(folder, null, heroes.Count > 0 ? null : "there are no hero templates");
        Check(folder, null, items.Count > 0 ? null : "there are no items");
        return new ContentCatalog(folder, heroes, spells, patterns, items, buildings);
    }

    private static string IdOf(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Rebuilds a record's file name for error messages; it fits the file really read because ids
    /// were matched to names while loading.
    /// </summary>
    private static string FileOf(string folder, string path) => Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar) + ".json");

    private static IEnumerable<string> FilesOf(string folder, params string[] parts)
    {
        var directory = Path.Combine([folder, .. parts]);
        return Directory.Exists(directory) ? Directory.EnumerateFiles(directory, "*.json").Order(StringComparer.Ordinal) : [];
    }

    private static SortedDictionary<int, T> ReadFolder<T>(string folder, string[] parts, Func<T, int> id, Func<T, string?> problem)
    {
        var records = new SortedDictionary<int, T>();
        foreach (var file in FilesOf(folder, parts))
        {
            var record = Read<T>(file);
            // The record's own problems come before the name test, so an id of 0 is reported as
            // not positive and not as a wrong file name.
            Check(file, id(record), problem(record));
            Check(file, id(record), IdOf(id(record)) == Path.GetFileNameWithoutExtension(file) ? null : "its id is not its file's name");
            records.Add(id(record), record);
        }

        return records;
    }

    private static T Read<T>(string file)
    {
        try
        {
            // A file holding the JSON literal null deserializes to null and is reported as empty.
            // That ContentException passes through the filter below unwrapped, while a file of
            // zero bytes raises a JsonException and is reported as unreadable.
            return JsonSerializer.Deserialize<T>(File.ReadAllBytes(file), ContentRecordReader.Options)
                ?? throw new ContentException($"The content record {file} is empty.");
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            throw new ContentException($"The content record {file} cannot be read: {e.Message}", e);
        }
    }

    private static void Check(string file, int? id, string? problem)
    {
        // A null problem means the record passed, which lets callers hand over the result of
        // Problem() directly.
        if (problem != null)
        {
            var which = id is { } known ? string.Create(CultureInfo.InvariantCulture, $" (id {known})") : string.Empty;
            throw new ContentException($"The content record {file}{which} is wrong: {problem}.");
        }
    }
}
