/*
 * Loads the game's content from JSON and checks both that the shipped records hold together and
 * that a damaged one stops the load with a message saying where and why. The constructor copies
 * the shipped files into a temporary folder, so tests can break or delete records there while the
 * shipped folder is only read. The broken-record cases come from a table of text replacements,
 * each applied to a fresh copy. A last test covers the experience table, which needs no files.
 */
using Ninefold.Rules.Content;
using Ninefold.Testing;

namespace Ninefold.Rules.Tests.Content;

public sealed class ContentCatalogTests : IDisposable
{
    private readonly TempFolder _folder = new("ninefold-rules-");

    public ContentCatalogTests()
    {
        foreach (var file in Directory.EnumerateFiles(ContentCatalog.DefaultFolder, "*.json", SearchOption.AllDirectories))
        {
            // The path below the content folder is kept because records refer to each other by it,
            // as in Spells/Patterns/cross3, and an item's id is checked against its file name.
            var target = Path.Combine(_folder.Path, Path.GetRelativePath(ContentCatalog.DefaultFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Each row holds a file, the text to find in it, the text to put in its place and a part of
    /// the expected message. Most rows leave valid JSON, so that the record's own rules are what
    /// fail; where a field is removed, its comma goes with it. The rows expecting "cannot be read"
    /// fail earlier, while the file is being parsed.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenRecords => new()
    {
        { "Items/2.json", "\"ID\": 2", "\"ID\": 22", "(id 22) is wrong: its id is not its file's name" },
        { "Characters/2/data.json", "\"type\": 2", "\"type\": 4", "(id 2) is wrong: its type 4 is not a unit type" },
        { "Characters/2/data.json", "\"type\": 2", "\"type\": \"Paper\"", "cannot be read" },
        { "Characters/2/data.json", "\"startSpellId\": 4", "\"startSpellId\": 99", "(id 2) is wrong: its start spell 99 does not exist" },
        { "Characters/2/data.json", "\"type\": 2", "\"type\": 3", "(id 2) is wrong: its start spell 4 cannot be learnt by its type Scissor" },
        { "Spells/Data/2.json", "Spells/Patterns/cross3", "Spells/Patterns/nowhere", "(id 2) is wrong: its range pattern Spells/Patterns/nowhere does not exist" },
        { "Spells/Data/2.json", "\"Name\": \"Edge Flick\"", "\"Name\": \" \"", "(id 2) is wrong: it has no name" },
        { "Spells/Data/2.json", "\"power\": 10,", string.Empty, "(id 2) is wrong: it has no power" },
        { "Spells/Data/2.json", "\"power\": 10", "\"power\": -4", "(id 2) is wrong: its power -4 is not positive" },
        { "Spells/Data/4.json", "\"kind\": 2,", string.Empty, "(id 4) is wrong: it has no kind" },
        { "Spells/Data/4.json", "\"kind\": 2", "\"kind\": 3", "(id 4) is wrong: its kind 3 is not a spell kind" },
        { "Spells/Patterns/cross3.json", "\"_height\": 3", "\"_height\": 2", "is wrong: _pattern holds 9 values, but a 3 × 2 pattern has 6" },
        { "Items/1.json", "\"IsTwoHanded\": false", "\"IsTwoHanded\": true", "(id 1) is wrong: only a sword can take both hands" },
        { "Buildings/3.json", "{", "{,", "cannot be read" },
    };

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_shipped_content_loads_and_every_spell_has_both_patterns()
    {
        var catalog = ContentCatalog.Load(ContentCatalog.DefaultFolder);

        Assert.NotEmpty(catalog.Heroes);
        Assert.NotEmpty(catalog.Items);
        Assert.Equal(4, catalog.Buildings.Count);
        Assert.All(catalog.Spells.Values, spell =>
        {
            // Problem returns null for a sound pattern and looking a pattern up must succeed, so
            // this covers both the reference and the pattern's contents.
            Assert.Null(catalog.RangePatternOf(spell).Problem());
            Assert.Null(catalog.AttackPatternOf(spell).Problem());
        });
        // Compares the distinct types in use with the whole enum, so adding a unit type without a
        // hero of that type fails here.
        Assert.Equal(Enum.GetValues<UnitType>(), catalog.Heroes.Values.Select(h => h.Type).Distinct().Order());
        Assert.Equal(Enum.GetValues<ItemType>(), catalog.Items.Values.Select(i => i.Type).Distinct().Order());
        // A cross in a 3 × 3 grid has its centre and four arms, hence five cells above zero.
        Assert.Equal((3, 3, 5), (catalog.Patterns["Spells/Patterns/cross3"].Width, catalog.Patterns["Spells/Patterns/cross3"].Height, catalog.Patterns["Spells/Patterns/cross3"].Values.Count(v => v > 0)));
    }

    [Fact]
    public void The_shipped_spells_give_the_power_and_kind_that_battles_are_judged_by()
    {
        // Written out by hand so that an edit to a shipped spell's power or kind shows up as a
        // failure. The comparison takes in the keys, so a spell added or removed must be changed
        // here too.
        var expected = new Dictionary<int, (int Power, SpellKind Kind)>
        {
            [1] = (12, SpellKind.Damage),
            [2] = (10, SpellKind.Damage),
            [3] = (9, SpellKind.Damage),
            [4] = (18, SpellKind.Heal),
            [5] = (13, SpellKind.Damage),
            [6] = (11, SpellKind.Damage),
            [7] = (14, SpellKind.Heal),
            [8] = (11, SpellKind.Damage),
            [9] = (15, SpellKind.Damage),
            [10] = (12, SpellKind.Heal),
            [11] = (14, SpellKind.Damage),
            [12] = (10, SpellKind.Damage),
        };

        var catalog = ContentCatalog.Load(ContentCatalog.DefaultFolder);

        Assert.Equal(expected, catalog.Spells.ToDictionary(s => s.Key, s => (s.Value.Power, s.Value.Kind)));
    }

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_broken_record_fails_the_load_naming_its_file_and_id(string relative, string original, string broken, string problem)
    {
        var file = Path.Combine(_folder.Path, relative);
        var text = File.ReadAllText(file);
        // Replace returns the text unchanged when it finds nothing, so without this check a row
        // gone stale after a content edit would test an unbroken record.
        Assert.Contains(original, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(original, broken, StringComparison.Ordinal));

        var error = Assert.Throws<ContentException>(() => ContentCatalog.Load(_folder.Path));

        // The message has to carry the file's path as well as the problem, since that is how
        // someone editing content finds the record.
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_without_heroes_or_that_does_not_exist_fails()
    {
        // The rest of the content stays in place, so the missing heroes are what the message
        // reports.
        Directory.Delete(Path.Combine(_folder.Path, "Characters"), recursive: true);

        Assert.Contains("there are no hero templates", Assert.Throws<ContentException>(() => ContentCatalog.Load(_folder.Path)).Message, StringComparison.Ordinal);
        Assert.Throws<ContentException>(() => ContentCatalog.Load(Path.Combine(_folder.Path, "nothing")));
    }

    /// <summary>
    /// The zero is added after the last goal, so three levels give four numbers and an empty table
    /// still gives one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 200, 400 }, new[] { 100, 200, 400, 0 })]
    [InlineData(new int[0], new[] { 0 })]
    public void The_experience_table_the_client_keeps_ends_with_a_zero(int[] xpTables, int[] goals)
    {
        Assert.Equal(goals, new ExperienceTable([.. xpTables]).ToLevelGoals());
    }
}
