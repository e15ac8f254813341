using System.Collections.Immutable;
using System.Text.Json.Serialization;

namespace Ninefold.Rules.Content;

/// <summary>
/// A spell heroes can learn ("Spells/Data/{id}"); its patterns are named by their paths. Its power and kind decide
/// what a cast does, so a record without them is refused rather than given made-up numbers.
/// </summary>
public sealed record SpellRecord(
    [property: JsonPropertyName("ID")] int Id,
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Rarity")] Rarity Rarity,
    [property: JsonPropertyName("CanLearn")] ImmutableArray<UnitType> CanLearn,
    [property: JsonPropertyName("rangePattern")] string? RangePattern,
    [property: JsonPropertyName("attackPattern")] string? AttackPattern,
    [property: JsonPropertyName("sprite")] string? Sprite,
    [property: JsonPropertyName("range")] int Range,
    [property: JsonPropertyName("power")] int Power,
    [property: JsonPropertyName("kind")] SpellKind Kind,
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

        if (Range < 0)
        {
            return "its range is negative";
        }

        // A field left out reads as 0, which is neither a power nor a kind.
        if (Power < 1)
        {
            return Power == 0 ? "it has no power" : $"its power {Power} is not positive";
        }

        if (!Enum.IsDefined(Kind))
        {
            return Kind == 0 ? "it has no kind" : $"its kind {(int)Kind} is not a spell kind";
        }

        return null;
    }
}
