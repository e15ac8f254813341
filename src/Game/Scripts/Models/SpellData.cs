using System.Text.Json.Serialization;

using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Models;

/// <summary>A spell heroes can learn; read from "Spells/Data/{id}".</summary>
[JsonConverter(typeof(RecordConverter<SpellData, SpellRecord>))]
public sealed class SpellData : IBuiltFromRecord<SpellData, SpellRecord>
{
    /// <summary>The spell's id.</summary>
    public int ID;

    /// <summary>The spell's name.</summary>
    public string Name = string.Empty;

    /// <summary>The spell's rarity.</summary>
    public Rarity Rarity;

    /// <summary>The hero types that can learn the spell.</summary>
    public List<UnitType> CanLearn = [];

    /// <summary>The cells around the caster that the spell can aim at.</summary>
    public SpellPattern? rangePattern;

    /// <summary>The cells around the aimed cell that the spell strikes.</summary>
    public SpellPattern? attackPattern;

    /// <summary>The spell's icon.</summary>
    public Picture? sprite;

    /// <summary>How far the spell reaches.</summary>
    public int range;

    /// <summary>The template object that carries out the spell.</summary>
    public SceneObject? prefab;

    /// <summary>The template object of the spell's animation; none for no animation.</summary>
    public SceneObject? anim;

    /// <summary>The store path of a spell's record.</summary>
    public static string PathOf(int id) => ContentPaths.Spell(id);

    /// <inheritdoc />
    public SpellRecord? Record { get; private set; }

    /// <inheritdoc />
    public static SpellData FromRecord(SpellRecord record, RecordResources resources) => new()
    {
        Record = record,
        ID = record.Id,
        Name = record.Name,
        Rarity = record.Rarity,
        CanLearn = record.CanLearn.IsDefault ? [] : [.. record.CanLearn],
        rangePattern = resources.Resolve<SpellPattern>(record.RangePattern),
        attackPattern = resources.Resolve<SpellPattern>(record.AttackPattern),
        sprite = resources.Resolve<Picture>(record.Sprite),
        range = record.Range,
        prefab = resources.Resolve<SceneObject>(record.Prefab),
        anim = resources.Resolve<SceneObject>(record.Anim),
    };
}
