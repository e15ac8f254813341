/*
 * Holds one building kind as read from JSON and reports the first thing wrong with its id or name,
 * as text that ContentCatalog.Load turns into a ContentException.
 */
using System.Text.Json.Serialization;

namespace Ninefold.Rules.Content;

/// <summary>A building kind of the village ("Buildings/{id}").</summary>
public sealed record BuildingRecord(
    [property: JsonPropertyName("ID")] int Id,
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Description")] string? Description,
    [property: JsonPropertyName("Sprite")] string? Sprite,
    [property: JsonPropertyName("offset_x")] float OffsetX,
    [property: JsonPropertyName("offset_y")] float OffsetY,
    [property: JsonPropertyName("text_offset_y")] float TextOffsetY) : IContentRecord
{
    /// <inheritdoc />
    public string? Problem()
    {
        // An "ID" left out of the JSON reads as 0, so a missing id is refused here too.
        if (Id < 1)
        {
            return $"the id {Id} is not positive";
        }

        return string.IsNullOrWhiteSpace(Name) ? "it has no name" : null;
    }
}
