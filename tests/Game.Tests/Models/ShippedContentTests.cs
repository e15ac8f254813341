/*
 * Checks the content that ships with the game, loaded through the same resource store the game
 * creates. Some tests walk the content folder and compare each file with the object loaded from
 * it, or with the catalog the server uses. Others check that heroes, spells, items and buildings
 * are complete and refer to things that exist. The helpers at the end turn files into resource
 * paths, which have forward slashes and no extension, and load the records behind them. Because
 * the folder is read at run time, new content is checked without changing the tests.
 */
using System.Reflection;
using System.Text.Json;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Models;

public sealed class ShippedContentTests
{
    /// <summary>
    /// Fields of these types hold a path in the JSON but a loaded object in the record. A new kind
    /// of reference must be added here, or its paths go unchecked.
    /// </summary>
    private static readonly Type[] ReferenceTypes = [typeof(Picture), typeof(SoundClip), typeof(SceneObject), typeof(SpellPattern)];

    private readonly ResourceStore _store = GameStartup.CreateResources();

    public static TheoryData<string, string> BehaviourTemplates => new()
    {
        { "Prefabs/Spells/Plain", "Plain" },
        { "Prefabs/Spells/Heal", "Heal" },
        { "Prefabs/Spells/Detonation", "Detonation" },
    };

    [Fact]
    public void Every_shipped_record_loads_and_every_path_it_names_resolves_to_the_shared_object()
    {
        var files = Directory.GetFiles(GameStartup.ContentFolder, "*.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        // The capture starts before the first record is loaded, so warnings raised while loading
        // are seen by the final assertion.
        using var log = new LogCapture();

        foreach (var file in files)
        {
            // Turns a file name into a resource path on any platform: Spells\Data\2.json becomes
            // Spells/Data/2.
            var relative = Path.GetRelativePath(GameStartup.ContentFolder, file).Replace(Path.DirectorySeparatorChar, '/');
            var path = relative[..^".json".Length];
            // A JSON file outside the known folders fails the test instead of being skipped, so
            // content in a misspelt folder is noticed.
            var type = RecordTypeOf(path) ?? throw new Xunit.Sdk.XunitException($"{relative} is in no folder of records.");
            var record = Load(type, path) ?? throw new Xunit.Sdk.XunitException($"{path} does not load as {type.Name}.");

            using var json = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var field in type.GetFields().Where(f => ReferenceTypes.Contains(f.FieldType)))
            {
                var value = field.GetValue(record);
                // The JSON property must have exactly the field's name, including case. An absent
                // or null property counts as naming no path, and the field must then be null.
                if (json.RootElement.TryGetProperty(field.Name, out var authored) && authored.ValueKind == JsonValueKind.String)
                {
                    Assert.True(value != null, $"{path}: {field.Name} names {authored.GetString()}, which does not resolve.");
                    // Loading the named path again must give the same object, which shows that the
                    // record holds the shared one and not a copy.
                    Assert.Same(Load(field.FieldType, authored.GetString()!), value);
                }
                else
                {
                    Assert.True(value == null, $"{path}: {field.Name} is set but names no path.");
                }
            }
        }

        // A reference that failed softly leaves a warning, so anything above Info counts as a
        // failure here.
        Assert.DoesNotContain(log.Lines, line => line.Level != LogLevel.Info);
    }

    [Fact]
    public void The_client_records_are_made_from_the_same_content_records_the_server_loads()
    {
        var catalog = ContentCatalog.Load(GameStartup.ContentFolder);

        // Folders may be listed in any order, so the client ids are sorted before they are
        // compared with the catalog's keys.
        Assert.Equal(catalog.Heroes.Keys, Heroes().Select(h => h.id).Order());
        foreach (var hero in Heroes())
        {
            Assert.Equal(catalog.Heroes[hero.id], hero.Record);
        }

        foreach (var spell in Spells())
        {
            var record = catalog.Spells[spell.ID];
            // CanLearn is blanked on both sides and compared by itself below, element by element,
            // because record equality does not look inside an ordinary collection.
            Assert.Equal(record with { CanLearn = default }, spell.Record! with { CanLearn = default });
            Assert.Equal(record.CanLearn, spell.CanLearn);
            // A pattern is a separate record, so it is compared through the catalog's lookup: the
            // values for the range, the width for the attack.
            Assert.Equal(catalog.RangePatternOf(record).Values, spell.rangePattern!._pattern);
            Assert.Equal(catalog.AttackPatternOf(record).Width, spell.attackPattern!._width);
        }

        Assert.All(catalog.Items.Values, item => Assert.Equal(item, _store.Load<ItemData>(ItemData.PathOf(item.Id))!.Record));
        Assert.All(catalog.Buildings.Values, building => Assert.Equal(building, _store.Load<BuildingData>(BuildingData.PathOf(building.Id))!.Record));
    }

    [Fact]
    public void Each_record_carries_the_id_of_its_path()
    {
        foreach (var hero in Heroes())
        {
            // The hero was loaded by folder name and is loaded again by its id. Getting the same
            // object means that the two agree.
            Assert.Same(hero, _store.Load<HeroTemplate>(HeroTemplate.PathOf(hero.id)));
        }

        foreach (var spell in Spells())
        {
            Assert.Same(spell, _store.Load<SpellData>(SpellData.PathOf(spell.ID)));
        }

        foreach (var (path, id) in Records("Items").Select(p => (p, _store.Load<ItemData>(p)!.ID)).Concat(Records("Buildings").Select(p => (p, _store.Load<BuildingData>(p)!.ID))))
        {
            // The last part of the path must be the id written out, so Items/5 has to hold id 5.
            Assert.Equal(path[(path.LastIndexOf('/') + 1)..], id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Pattern files are named with words such as cross3, so their ids cannot be checked
        // against the path and only have to be unique.
        var patternIds = Records("Spells/Patterns").Select(p => _store.Load<SpellPattern>(p)!.id).ToList();
        Assert.Equal(patternIds.Count, patternIds.Distinct().Count());
    }

    [Fact]
    public void The_heroes_cover_every_type_and_rarity_with_their_own_names_pictures_and_a_start_spell_they_can_learn()
    {
        var heroes = Heroes();

        Assert.True(heroes.Count >= 8);
        Assert.Contains(heroes, h => h.id == 1);
        // The sorted distinct values must equal the whole enum. This fails both when a type has no
        // hero and when a hero has an undefined type.
        Assert.Equal(Enum.GetValues<UnitType>(), heroes.Select(h => h.type).Distinct().Order());
        Assert.Equal(Enum.GetValues<Rarity>(), heroes.Select(h => h.rarity).Distinct().Order());
        Assert.Equal(heroes.Count, heroes.Select(h => h.name).Distinct().Count());
        Assert.Equal(heroes.Count, heroes.Select(h => h.description).Distinct().Count());
        foreach (var hero in heroes)
        {
            Assert.False(string.IsNullOrWhiteSpace(hero.name));
            Assert.True(hero.health > 0 && hero.movement > 0, $"{hero.name} cannot fight or move.");
            // Thumbnails and figures have fixed pixel sizes, so a picture of another size fails
            // even though it loads.
            Assert.Equal((128, 128), SizeOf(hero.ThumbPath));
            Assert.Equal((128, 192), SizeOf(hero.SpritePath));
            Assert.NotNull(_store.Load<Picture>(hero.TypeIconPath));
            var spell = _store.Load<SpellData>(SpellData.PathOf(hero.startSpellId));
            Assert.True(spell != null, $"{hero.name} starts with spell {hero.startSpellId}, which does not exist.");
            // The start spell must list the hero's own type among those that can learn it.
            Assert.Contains(hero.type, spell.CanLearn);
        }
    }

    [Fact]
    public void Spells_name_patterns_icons_and_one_of_the_three_behaviour_templates()
    {
        var spells = Spells();

        Assert.True(spells.Count >= 10);
        // Equal counts before and after Distinct mean that no two spells share a name.
        Assert.Equal(spells.Count, spells.Select(s => s.Name).Distinct().Count());
        foreach (var spell in spells)
        {
            Assert.NotNull(spell.rangePattern);
            Assert.NotNull(spell.attackPattern);
            Assert.NotNull(spell.sprite);
            Assert.NotEmpty(spell.CanLearn);
            // A number without a name in the enum would still fit into the field, so each value is
            // checked to be defined.
            Assert.All(spell.CanLearn, type => Assert.True(Enum.IsDefined(type)));
            Assert.True(Enum.IsDefined(spell.Rarity));
            Assert.Contains(spell.prefab!.Name, new[] { "Plain", "Heal", "Detonation" });
        }

        // A plain behaviour shows nothing, so every shipped spell takes one that shows its effect.
        Assert.Equal(["Detonation", "Heal"], spells.Select(s => s.prefab!.Name).Distinct().Order());
    }

    [Fact]
    public void Every_spell_has_an_effect_whose_frames_all_load_and_that_removes_itself()
    {
        foreach (var spell in Spells())
        {
            var effect = spell.anim;
            Assert.True(effect != null, $"{spell.Name} has no effect.");
            Assert.NotNull(effect.GetComponent<Ninefold.Platform.Rendering.SpriteRenderer>());
            // The effect is removed after this duration, so a zero or a missing component would
            // fail.
            Assert.True(effect.GetComponent<Ninefold.Game.Scripts.Battle.NotifyAnimEnd>() is { AnimationDuration: > 0 }, $"{spell.Name}'s effect never goes.");
            var player = effect.GetComponent<Ninefold.Game.Scripts.Battle.SpellEffectPlayer>();
            Assert.True(player is { frameCount: > 1 }, $"{spell.Name}'s effect has no frames to play.");
            // Frame count divided by frame rate is the time the animation plays, and it must be
            // shorter than the time until the effect is removed.
            Assert.True(player.frameCount / player.frameRate < effect.GetComponent<Ninefold.Game.Scripts.Battle.NotifyAnimEnd>()!.AnimationDuration, $"{spell.Name}'s effect is removed before it has played.");
            for (var i = 0; i < player.frameCount; i++)
            {
                Assert.True(_store.Load<Picture>(player.FramePath(i)) != null, $"{spell.Name}'s effect frame {player.FramePath(i)} does not load.");
            }

            // Frames count from 0, so this index is one past the last. It must not load, or the
            // effect would have a picture that is never played.
            Assert.Null(_store.Load<Picture>(player.FramePath(player.frameCount)));
        }

        // Loading a path twice gives the same object, so as many distinct effects as spells means
        // that no two spells share one.
        Assert.Equal(Spells().Count, Spells().Select(s => s.anim).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(BehaviourTemplates))]
    public void Behaviour_templates_are_childless_objects_named_after_the_behaviour_their_holder_names(string path, string name)
    {
        var root = _store.Load<SceneObject>(path);

        Assert.NotNull(root);
        Assert.Equal(name, root.Name);
        // The template is found by path, but its behaviour is reached through the holder. It must
        // sit on the root itself, not on another object.
        var behaviour = root.GetComponent<Ninefold.Game.Scripts.Battle.SpellHolder>()?.spell;
        Assert.NotNull(behaviour);
        Assert.Same(root, behaviour.SceneObject);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void Items_and_buildings_have_pictures_and_defined_kinds()
    {
        var items = Records("Items").Select(p => _store.Load<ItemData>(p)!).ToList();
        var buildings = Records("Buildings").Select(p => _store.Load<BuildingData>(p)!).ToList();

        Assert.True(items.Count >= 5);
        // Both a missing kind and an undefined one would make this comparison fail.
        Assert.Equal(Enum.GetValues<ItemType>(), items.Select(i => i.Type).Distinct().Order());
        Assert.All(items, item =>
        {
            Assert.NotNull(item.Image);
            Assert.True(Enum.IsDefined(item.BaseRarity));
            // Each potion has an object of its own, so item 1 needs "Potion1", while all other
            // items use the one called "Sword".
            Assert.Equal(item.Type == ItemType.POTION ? $"Potion{item.ID}" : "Sword", item.GameObject!.Name);
            Assert.NotNull(item.GameObject.GetComponent<ItemHolder>()!.item);
            Assert.False(item.IsTwoHanded && item.Type != ItemType.SWORD, $"{item.Name} is a two-handed potion.");
            // Quantity is not part of the shipped record, so it stays 0.
            Assert.Equal(0, item.qty);
        });
        Assert.Equal(4, buildings.Count);
        Assert.All(buildings, building => Assert.NotNull(building.Sprite));
    }

    [Fact]
    public void One_object_is_shared_per_path()
    {
        var edgeFlick = _store.Load<SpellData>(SpellData.PathOf(2))!;
        var quickSnip = _store.Load<SpellData>(SpellData.PathOf(3))!;

        Assert.Same(edgeFlick, _store.Load<SpellData>(SpellData.PathOf(2)));
        // Two spells that name the same pattern or behaviour get the same object, so a change made
        // through one would show in the other.
        Assert.Same(_store.Load<SpellPattern>("Spells/Patterns/cross3"), edgeFlick.rangePattern);
        Assert.Same(edgeFlick.rangePattern, quickSnip.rangePattern);
        Assert.Same(edgeFlick.prefab, quickSnip.prefab);
        Assert.Same(_store.Load<HeroTemplate>(HeroTemplate.PathOf(1)), _store.Load<HeroTemplate>(HeroTemplate.PathOf(1)));
    }

    [Fact]
    public void A_scissor_heros_type_icon_is_type_3()
    {
        var hero = Heroes().First(h => h.type == UnitType.Scissor);

        Assert.Equal("Images/Type/3", hero.TypeIconPath);
        Assert.Equal("Images/Type/3", _store.Load<Picture>(hero.TypeIconPath)!.Path);
        // The icon paths number the types from 1, in enum order.
        Assert.Equal(["Images/Type/1", "Images/Type/2", "Images/Type/3"], Enum.GetValues<UnitType>().Select(HeroTemplate.TypeIconPathOf));
    }

    /// <summary>
    /// The patterns match the exact number of path parts, so a file nested deeper, or one named
    /// other than data in a hero's folder, gives null.
    /// </summary>
    private static Type? RecordTypeOf(string path) => path.Split('/') switch
    {
        ["Characters", _, "data"] => typeof(HeroTemplate),
        ["Spells", "Data", _] => typeof(SpellData),
        ["Spells", "Patterns", _] => typeof(SpellPattern),
        ["Items", _] => typeof(ItemData),
        ["Buildings", _] => typeof(BuildingData),
        _ => null,
    };

    /// <summary>
    /// Lists the files directly in the folder, not in subfolders. The ordinal sort gives the same
    /// order on every file system, with "10" before "2".
    /// </summary>
    private static string[] Records(string folder) =>
    [
        .. Directory.GetFiles(Path.Combine(GameStartup.ContentFolder, folder), "*.json")
            .Select(file => $"{folder}/{Path.GetFileNameWithoutExtension(file)}")
            .Order(StringComparer.Ordinal),
    ];

    /// <summary>
    /// The record type is known only at run time, so the generic method is closed over it by
    /// reflection. The lookup goes by name alone and needs Load to have a single public overload.
    /// An exception thrown inside arrives wrapped in a TargetInvocationException.
    /// </summary>
    private object? Load(Type type, string path) =>
        typeof(ResourceStore).GetMethod(nameof(ResourceStore.Load))!.MakeGenericMethod(type).Invoke(_store, [path]);

    /// <summary>
    /// Each folder under Characters counts as a hero and must hold a data record. The order is
    /// whatever the file system returns, so callers that depend on it sort.
    /// </summary>
    private List<HeroTemplate> Heroes() =>
    [
        .. Directory.GetDirectories(Path.Combine(GameStartup.ContentFolder, "Characters"))
            .Select(folder => _store.Load<HeroTemplate>($"Characters/{Path.GetFileName(folder)}/data")!),
    ];

    private List<SpellData> Spells() => [.. Records("Spells/Data").Select(p => _store.Load<SpellData>(p)!)];

    private (int Width, int Height) SizeOf(string path)
    {
        var picture = _store.Load<Picture>(path);
        // Names the path when the picture does not load, in place of a bare null reference error
        // on the next line.
        Assert.True(picture != null, $"{path} is not a picture.");
        return (picture.Width, picture.Height);
    }
}
