using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// "GSL" from the server: the battle's load state, <see cref="EveryoneLoaded"/> once every player has loaded. When the
/// preparation opens (or a player comes back during it) it may carry <see cref="PrepTime"/>, the seconds of preparation
/// left on the server's clock, and <see cref="Ready"/>, the receiving player's own ready flag; a message without them
/// leaves the client's defaults.
/// </summary>
public readonly record struct GameStateLoadedMessage(int State, int? PrepTime = null, bool? Ready = null)
{
    /// <summary>The state once every player has loaded.</summary>
    public const int EveryoneLoaded = 1;

    /// <summary>The message text: "state" an integer, then "prep_time" an integer and "ready" a boolean when given.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.GameStateLoaded);
        writer.WriteNumber(MessageKey.State, State);
        if (PrepTime is { } prepTime)
        {
            writer.WriteNumber(MessageKey.PrepTime, prepTime);
        }

        if (Ready is { } ready)
        {
            writer.WriteBoolean(MessageKey.Ready, ready);
        }

        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; "prep_time" and "ready" may be left out.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out GameStateLoadedMessage read)
    {
        var ok = JsonFields.TryInt(message, MessageKey.State, reading, out var state);
        ok &= JsonFields.TryOptionalInt(message, MessageKey.PrepTime, reading, out var prepTime);
        ok &= JsonFields.TryOptionalBool(message, MessageKey.Ready, out var ready);
        read = new GameStateLoadedMessage(state, prepTime, ready);
        return ok;
    }
}
