/*
 * Feeds damaged or rule-breaking records to a content store and checks that each is reported with
 * its path while healthy records still load. The constructor fills a temporary content folder with
 * a few shipped files, each test writes its bad record beside them, and the log capture collects
 * what the store says. A record that cannot be used gives null and an error. A broken pattern or
 * missing picture only leaves its field in the spell null.
 */
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Diagnostics;
using Ninefold.Rules;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Models;

public sealed class BrokenRecordTests : IDisposable
{
    /// <summary>
    /// {0} is the attack pattern and {1} the icon. They are filled with Replace because
    /// string.Format would trip over the JSON's own braces.
    /// </summary>
    private const string Spell = """
        {
          "ID": 40, "Name": "Test Spark", "Rarity": 2, "CanLearn": [3],
          "rangePattern": "Spells/Patterns/cross3", "attackPattern": "Spells/Patterns/{0}",
          "sprite": "Spells/Icons/{1}", "range": 1, "power": 10, "kind": 1, "prefab": "Prefabs/Spells/Plain", "anim": null
        }
        """;

    private readonly TempContent _content = new();
    private readonly LogCapture _log = new();

    public BrokenRecordTests()
    {
        // These are what the spell needs to load whole, plus hero 3, the healthy record that shows
        // the store still works after a failure.
        _content.CopyShipped("Spells/Patterns/cross3.json");
        _content.CopyShipped("Spells/Icons/quick_snip.png");
        _content.CopyShipped("Characters/3/data.json");
    }

    public void Dispose()
    {
        _log.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The short and long rows hold three values where 2 × 2 = 4 and 1 × 2 = 2 are needed. The flat
    /// and narrow rows have a matching count, since 3 × 0 = 0 and -1 × -1 = 1, so only a check on
    /// the sizes themselves can refuse them. The others lack the values, set them to null or break
    /// off in the middle.
    /// </summary>
    public static TheoryData<string, string> BrokenPatterns => new()
    {
        { "short", """{ "id": 90, "_width": 2, "_height": 2, "_pattern": [1, 1, 1] }""" },
        { "long", """{ "id": 91, "_width": 1, "_height": 2, "_pattern": [1, 1, 1] }""" },
        { "flat", """{ "id": 92, "_width": 3, "_height": 0, "_pattern": [] }""" },
        { "narrow", """{ "id": 93, "_width": -1, "_height": -1, "_pattern": [1] }""" },
        { "unsized", """{ "id": 94, "_width": 3, "_height": 3 }""" },
        { "valueless", """{ "id": 95, "_pattern": null }""" },
        { "garbled", """{ "id": 96, "_width": 1, """ },
    };

    [Theory]
    [MemberData(nameof(BrokenPatterns))]
    public void A_broken_pattern_is_logged_with_its_path_and_a_spell_using_it_still_loads_without_it(string name, string json)
    {
        _content.Write($"Spells/Patterns/{name}.json", json);
        _content.Write("Spells/Data/40.json", Spell.Replace("{0}", name).Replace("{1}", "quick_snip"));

        // The pattern is loaded directly first, then through the spell that names it. Both ways
        // must cope with the failure.
        Assert.Null(_content.Store.Load<SpellPattern>($"Spells/Patterns/{name}"));
        var spell = _content.Store.Load<SpellData>(SpellData.PathOf(40));

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains($"Spells/Patterns/{name}", StringComparison.Ordinal));
        Assert.NotNull(spell);
        Assert.Null(spell.attackPattern);
        // The range pattern names the intact cross3, so one bad reference must not cost the spell
        // its good ones.
        Assert.NotNull(spell.rangePattern);
        Assert.NotNull(_content.Store.Load<HeroTemplate>(HeroTemplate.PathOf(3)));
    }

    [Theory]
    [InlineData("""{ "id": 1, "name": "Half a hero", """)]
    [InlineData("""{ "id": 1, "type": "Rock" }""")]
    [InlineData("""{ "id": 1, "overwriteGameObject": 12 }""")]
    [InlineData("""not json""")]
    [InlineData("""{ "id": 9, "name": "Odd One", "type": 4, "rarity": 1 }""")]
    [InlineData("""{ "id": 9, "name": "", "type": 1, "rarity": 1 }""")]
    [InlineData("""{ "id": 9, "name": "Plain", "type": 1, "rarity": 0 }""")]
    public void A_hero_record_that_does_not_read_is_logged_with_its_path_and_the_others_still_load(string json)
    {
        // The record is always stored under folder 9, whatever id its text claims, and the log
        // must name that path. Some rows are not valid JSON; others parse but hold values a hero
        // may not have, such as an empty name or rarity 0.
        _content.Write("Characters/9/data.json", json);

        Assert.Null(_content.Store.Load<HeroTemplate>(HeroTemplate.PathOf(9)));

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Characters/9/data", StringComparison.Ordinal));
        Assert.Equal("Tavi Quickshear", _content.Store.Load<HeroTemplate>(HeroTemplate.PathOf(3))!.name);
    }

    [Fact]
    public void A_missing_picture_is_warned_with_the_record_and_the_path_and_the_spell_loads_without_it()
    {
        _content.Write("Spells/Data/40.json", Spell.Replace("{0}", "cross3").Replace("{1}", "missing_icon"));

        var spell = _content.Store.Load<SpellData>(SpellData.PathOf(40));

        Assert.NotNull(spell);
        Assert.Null(spell.sprite);
        // Both patterns name cross3 here, so they must be one shared object.
        Assert.Same(spell.rangePattern, spell.attackPattern);
        // A missing picture gives exactly one warning, naming both the spell and the picture, and
        // no error, because the spell remains usable.
        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("Spells/Data/40", warning.Message, StringComparison.Ordinal);
        Assert.Contains("Spells/Icons/missing_icon", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("Items/31", """{ "ID": 31, "Name": "Heavy Tonic", "Type": 0, "BaseRarity": 1, "IsTwoHanded": true }""")]
    [InlineData("Items/32", """{ "ID": 32, "Name": "Odd Thing", "Type": 5, "BaseRarity": 1 }""")]
    [InlineData("Spells/Data/41", """{ "ID": 41, "Name": "Odd Spell", "Rarity": 1, "CanLearn": [7], "range": 1 }""")]
    [InlineData("Buildings/5", """{ "ID": 5, "Description": "A building without a name" }""")]
    public void A_record_that_breaks_the_shared_content_rules_is_logged_with_its_path_and_not_served(string path, string json)
    {
        // These records are well-formed JSON. What stops them is a rule: a two-handed item of type
        // 0, an item of type 5, a spell for learner type 7, a building without a name.
        _content.Write(path + ".json", json);

        // The first folder picks the record type to load. The cast to object gives the arms of the
        // switch a common type.
        var loaded = path.Split('/')[0] switch
        {
            "Items" => (object?)_content.Store.Load<ItemData>(path),
            "Spells" => _content.Store.Load<SpellData>(path),
            _ => _content.Store.Load<BuildingData>(path),
        };

        Assert.Null(loaded);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path, StringComparison.Ordinal));
        Assert.NotNull(_content.Store.Load<HeroTemplate>(HeroTemplate.PathOf(3)));
    }

    [Fact]
    public void An_items_quantity_is_never_read_from_its_record()
    {
        // The quantity of 7 must come out as 0, while the id of 30 proves that the record itself
        // was read.
        _content.Write("Items/30.json", """
            { "ID": 30, "Name": "Counted Tonic", "Type": 0, "BaseRarity": 1, "SellPrice": 5, "qty": 7 }
            """);

        var item = _content.Store.Load<ItemData>(ItemData.PathOf(30));

        Assert.NotNull(item);
        Assert.Equal((30, 0), (item.ID, item.qty));
    }
}
