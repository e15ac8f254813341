using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"UI" from the server: the inventory.</summary>
public sealed record InventoryMessage(IReadOnlyList<InventoryEntry> Items)
{
    /// <summary>The message text: "items" an array of item entries.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.Inventory);
        writer.WriteStartArray(MessageKey.Items);
        foreach (var item in Items)
        {
            item.Write(writer);
        }

        writer.WriteEndArray();
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; on a broken entry false, with the entries before it.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out InventoryMessage read)
    {
        var ok = JsonFields.TryEntries<InventoryEntry>(message, MessageKey.Items, reading, InventoryEntry.TryRead, out var items);
        read = new InventoryMessage(items);
        return ok;
    }
}
