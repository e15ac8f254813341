using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// "GAR" from the server: <see cref="Action"/> on the hero <see cref="TargetId"/> by <see cref="Value"/>;
/// <see cref="MessageValue.HealthChangeAction"/> changes its health.
/// </summary>
public readonly record struct ActionResponseMessage(int TargetId, int Action, int Value)
{
    /// <summary>The message text: "targetId", "action" and "value", all integers.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.ActionResponse);
        writer.WriteNumber(MessageKey.TargetId, TargetId);
        writer.WriteNumber(MessageKey.Action, Action);
        writer.WriteNumber(MessageKey.Value, Value);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out ActionResponseMessage read)
    {
        read = default;
        if (JsonFields.TryInt(message, MessageKey.TargetId, reading, out var targetId)
            && JsonFields.TryInt(message, MessageKey.Action, reading, out var action)
            && JsonFields.TryInt(message, MessageKey.Value, reading, out var value))
        {
            read = new ActionResponseMessage(targetId, action, value);
            return true;
        }

        return false;
    }
}
