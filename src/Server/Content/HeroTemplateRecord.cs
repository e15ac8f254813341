using System.Text.Json.Serialization;

namespace Ninefold.Server.Content;

/// <summary>The part of a hero template ("Characters/{id}/data") the server needs.</summary>
public sealed record HeroTemplateRecord(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("type")] int Type,
    [property: JsonPropertyName("rarity")] int Rarity,
    [property: JsonPropertyName("startSpellId")] int StartSpellId,
    [property: JsonPropertyName("movement")] int Movement);
