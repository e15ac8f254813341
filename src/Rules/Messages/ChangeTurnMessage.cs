using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"GST" from the server: the next turn begins with <see cref="TurnTime"/> seconds.</summary>
public readonly record struct ChangeTurnMessage(int TurnTime)
{
    /// <summary>The message text: "turnTime" an integer.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.ChangeTurn);
        writer.WriteNumber(MessageKey.TurnTime, TurnTime);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out ChangeTurnMessage read)
    {
        var ok = JsonFields.TryInt(message, MessageKey.TurnTime, reading, out var turnTime);
        read = new ChangeTurnMessage(turnTime);
        return ok;
    }
}
