/*
 * Holds a hero kind's starting values as read from JSON and reports the first rule they break. The
 * checks run from id and name to the enumerations and then the numbers, and ContentCatalog.Load
 * stops at the text returned.
 */
using System.Text.Json.Serialization;

namespace Ninefold.Rules.Content;

/// <summary>What every hero of one kind starts with ("Characters/{id}/data").</summary>
public sealed record HeroTemplateRecord(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("type")] UnitType Type,
    [property: JsonPropertyName("rarity")] Rarity Rarity,
    [property: JsonPropertyName("health")] int Health,
    [property: JsonPropertyName("strength")] int Strength,
    [property: JsonPropertyName("inteligence")] int Inteligence,
    [property: JsonPropertyName("luck")] int Luck,
    [property: JsonPropertyName("agility")] int Agility,
    [property: JsonPropertyName("startSpellId")] int StartSpellId,
    [property: JsonPropertyName("movement")] int Movement,
    [property: JsonPropertyName("description")] string? Description,
    [property: JsonPropertyName("overwriteGameObject")] string? OverwriteGameObject) : IContentRecord
{
    /// <inheritdoc />
    public string? Problem()
    {
        if (Id < 1)
        {
            return $"the id {Id} is not positive";
        }

        if (string.IsNullOrWhiteSpace(Name))
        {
            return "it has no name";
        }

        // The serializer casts any number to the enumeration without testing it, so an undefined
        // value would otherwise get through.
        if (!Enum.IsDefined(Type))
        {
            return $"its type {(int)Type} is not a unit type";
        }

        if (!Enum.IsDefined(Rarity))
        {
            return $"its rarity {(int)Rarity} is not a rarity";
        }

        // Zero is accepted for both. StartSpellId is not judged here, since only the catalog has
        // the spells to compare it with.
        return Health < 0 || Movement < 0 ? "its health or movement is negative" : null;
    }
}
