using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"GSL" from the server: the battle's load state, <see cref="EveryoneLoaded"/> once every player has loaded.</summary>
public readonly record struct GameStateLoadedMessage(int State)
{
    /// <summary>The state once every player has loaded.</summary>
    public const int EveryoneLoaded = 1;

    /// <summary>The message text: "state" an integer.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.GameStateLoaded);
        writer.WriteNumber(MessageKey.State, State);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out GameStateLoadedMessage read)
    {
        var ok = JsonFields.TryInt(message, MessageKey.State, reading, out var state);
        read = new GameStateLoadedMessage(state);
        return ok;
    }
}
