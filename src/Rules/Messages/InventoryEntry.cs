using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>An item entry of "UI": the item <see cref="Id"/> and how many are owned.</summary>
public readonly record struct InventoryEntry(int Id, int Quantity)
{
    /// <summary>Writes the entry as an object value.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber(MessageKey.Id, Id);
        writer.WriteNumber(MessageKey.Quantity, Quantity);
        writer.WriteEndObject();
    }

    /// <summary>Reads one entry object.</summary>
    public static bool TryRead(JsonElement entry, FieldReading reading, out InventoryEntry item)
    {
        var ok = JsonFields.TryInt(entry, MessageKey.Id, reading, out var id) & JsonFields.TryInt(entry, MessageKey.Quantity, reading, out var quantity);
        item = new InventoryEntry(id, quantity);
        return ok;
    }
}
