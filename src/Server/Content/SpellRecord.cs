using System.Text.Json.Serialization;

namespace Ninefold.Server.Content;

/// <summary>The part of a spell ("Spells/Data/{id}") the server needs.</summary>
public sealed record SpellRecord(
    [property: JsonPropertyName("ID")] int Id,
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Rarity")] int Rarity);
