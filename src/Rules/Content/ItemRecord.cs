/*
 * Holds an item kind as read from JSON and reports the first rule it breaks, or null when it
 * breaks none; ContentCatalog.Load raises that text as a ContentException.
 */
using System.Text.Json.Serialization;

namespace Ninefold.Rules.Content;

/// <summary>An item kind ("Items/{id}").</summary>
public sealed record ItemRecord(
    [property: JsonPropertyName("ID")] int Id,
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Description")] string? Description,
    [property: JsonPropertyName("Type")] ItemType Type,
    [property: JsonPropertyName("BaseRarity")] Rarity BaseRarity,
    [property: JsonPropertyName("IsTwoHanded")] bool IsTwoHanded,
    [property: JsonPropertyName("SellPrice")] int SellPrice,
    [property: JsonPropertyName("Image")] string? Image,
    [property: JsonPropertyName("GameObject")] string? GameObject) : IContentRecord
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

        // Enumerations arrive as plain numbers that the serializer does not test, so both are
        // checked for a defined member here.
        if (!Enum.IsDefined(Type))
        {
            return $"its type {(int)Type} is not an item type";
        }

        if (!Enum.IsDefined(BaseRarity))
        {
            return $"its rarity {(int)BaseRarity} is not a rarity";
        }

        // A rule across two fields: the flag is accepted only with ItemType.SWORD, and a sword may
        // also leave it false.
        if (IsTwoHanded && Type != ItemType.SWORD)
        {
            return "only a sword can take both hands";
        }

        // A price of 0 is valid.
        return SellPrice < 0 ? "its sell price is negative" : null;
    }
}
