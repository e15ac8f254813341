using System.Text.Json.Serialization;

namespace Ninefold.Server.Content;

/// <summary>The part of a building kind ("Buildings/{id}") the server needs.</summary>
public sealed record BuildingRecord(
    [property: JsonPropertyName("ID")] int Id,
    [property: JsonPropertyName("Name")] string Name);
