using System.Collections.Immutable;
using System.Text.Json.Serialization;

namespace Ninefold.Rules.Content;

/// <summary>A spell heroes can learn ("Spells/Data/{id}"); its patterns are named by their paths.</summary>
public sealed record SpellRecord(
    [property: JsonPropertyName("ID")] int Id,
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Rarity")] Rarity Rarity,
    [property: JsonPropertyName("CanLearn")] ImmutableArray<UnitType> CanLearn,
    [property: JsonPropertyName("rangePattern")] string? RangePattern,
    [property: JsonPropertyName("attackPattern")] string? AttackPattern,
    [property: JsonPropertyName("sprite")] string? Sprite,
    [property: JsonPropertyName("range")] int Range,
    [property: JsonPropertyName("prefab")] string? Prefab,
    [property: JsonPropertyName("anim")] string? Anim) : IContentRecord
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

        if (!Enum.IsDefined(Rarity))
        {
            return $"its rarity {(int)Rarity} is not a rarity";
        }

        foreach (var type in CanLearn.IsDefault ? [] : CanLearn)
        {
            if (!Enum.IsDefined(type))
            {
                return $"it can be learnt by type {(int)type}, which is not a unit type";
            }
        }

        return Range < 0 ? "its range is negative" : null;
    }
}
