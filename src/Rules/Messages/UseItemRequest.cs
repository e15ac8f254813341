using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"UseItem": the client uses <see cref="Qty"/> of the item <see cref="Id"/>.</summary>
public readonly record struct UseItemRequest(int Id, int Qty)
{
    /// <summary>The message text: "id" then "qty", both integers.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.UseItem);
        writer.WriteNumber(MessageKey.Id, Id);
        writer.WriteNumber(MessageKey.Qty, Qty);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the request strictly: both keys must be integers.</summary>
    public static bool TryRead(JsonElement message, out UseItemRequest request)
    {
        if (JsonFields.TryInt(message, MessageKey.Id, out var id)
            && JsonFields.TryInt(message, MessageKey.Qty, out var qty))
        {
            request = new UseItemRequest(id, qty);
            return true;
        }

        request = default;
        return false;
    }
}
