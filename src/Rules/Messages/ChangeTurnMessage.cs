using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// "GST" from the server: the next turn begins with <see cref="TurnTime"/> seconds. It may carry <see cref="Turn"/>,
/// the battle's turn number that both players see alike, and <see cref="TurnsLeft"/>, the turns left after this one
/// before the turn limit decides the battle; a message without them leaves the client to count.
/// </summary>
public readonly record struct ChangeTurnMessage(int TurnTime, int? Turn = null, int? TurnsLeft = null)
{
    /// <summary>The message text: "turnTime" an integer, then "turn" and "turns_left" integers when given.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.ChangeTurn);
        writer.WriteNumber(MessageKey.TurnTime, TurnTime);
        if (Turn is { } turn)
        {
            writer.WriteNumber(MessageKey.Turn, turn);
        }

        if (TurnsLeft is { } turnsLeft)
        {
            writer.WriteNumber(MessageKey.TurnsLeft, turnsLeft);
        }

        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; "turn" and "turns_left" may be left out.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out ChangeTurnMessage read)
    {
        var ok = JsonFields.TryInt(message, MessageKey.TurnTime, reading, out var turnTime);
        ok &= JsonFields.TryOptionalInt(message, MessageKey.Turn, reading, out var turn);
        ok &= JsonFields.TryOptionalInt(message, MessageKey.TurnsLeft, reading, out var turnsLeft);
        read = new ChangeTurnMessage(turnTime, turn, turnsLeft);
        return ok;
    }
}
