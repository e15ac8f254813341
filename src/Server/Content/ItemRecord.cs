using System.Text.Json.Serialization;

namespace Ninefold.Server.Content;

/// <summary>The part of an item kind ("Items/{id}") the server needs.</summary>
public sealed record ItemRecord(
    [property: JsonPropertyName("ID")] int Id,
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Type")] int Type,
    [property: JsonPropertyName("BaseRarity")] int BaseRarity)
{
    /// <summary>The item type of potions.</summary>
    public const int Potion = 0;

    /// <summary>The item type of swords.</summary>
    public const int Sword = 1;
}
