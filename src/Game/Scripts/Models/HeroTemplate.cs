using System.Text.Json.Serialization;

using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Models;

/// <summary>What every hero of one kind starts with; read from "Characters/{id}/data".</summary>
[JsonConverter(typeof(RecordConverter<HeroTemplate, HeroTemplateRecord>))]
public sealed class HeroTemplate : IBuiltFromRecord<HeroTemplate, HeroTemplateRecord>
{
    /// <summary>The template object a hero uses when its template names none.</summary>
    public const string DefaultGameObjectPath = "Prefabs/CharacterPrefab";

    /// <summary>The hero kind's id.</summary>
    public int id;

    /// <summary>The hero's name.</summary>
    public string name = string.Empty;

    /// <summary>The hero's type.</summary>
    public UnitType type;

    /// <summary>The hero's rarity.</summary>
    public Rarity rarity;

    /// <summary>Starting health.</summary>
    public int health;

    /// <summary>Starting strength.</summary>
    public int strength;

    /// <summary>Starting intelligence.</summary>
    public int inteligence;

    /// <summary>Starting luck.</summary>
    public int luck;

    /// <summary>Starting agility.</summary>
    public int agility;

    /// <summary>The id of the spell the hero knows from the start.</summary>
    public int startSpellId;

    /// <summary>Tiles walked in a turn.</summary>
    public int movement;

    /// <summary>The hero's story, shown in the roster.</summary>
    public string description = string.Empty;

    /// <summary>The hero's own template object; none for <see cref="DefaultGameObjectPath"/>.</summary>
    public SceneObject? overwriteGameObject;

    /// <summary>The store path of the portrait.</summary>
    public string ThumbPath => $"Characters/{id}/thumb";

    /// <summary>The store path of the body picture.</summary>
    public string SpritePath => $"Characters/{id}/sprite";

    /// <summary>The store path of the type icon.</summary>
    public string TypeIconPath => TypeIconPathOf(type);

    /// <summary>The store path of a hero kind's template record.</summary>
    public static string PathOf(int id) => ContentPaths.Hero(id);

    /// <summary>The store path of a type's icon.</summary>
    public static string TypeIconPathOf(UnitType type) => $"Images/Type/{(int)type}";

    /// <inheritdoc />
    public HeroTemplateRecord? Record { get; private set; }

    /// <inheritdoc />
    public static HeroTemplate FromRecord(HeroTemplateRecord record, RecordResources resources) => new()
    {
        Record = record,
        id = record.Id,
        name = record.Name,
        type = record.Type,
        rarity = record.Rarity,
        health = record.Health,
        strength = record.Strength,
        inteligence = record.Inteligence,
        luck = record.Luck,
        agility = record.Agility,
        startSpellId = record.StartSpellId,
        movement = record.Movement,
        description = record.Description ?? string.Empty,
        overwriteGameObject = resources.Resolve<SceneObject>(record.OverwriteGameObject),
    };
}
