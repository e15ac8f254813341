using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"GSR" from the client: its ready flag after the player's toggle.</summary>
public readonly record struct ReadyRequest(bool Ready)
{
    /// <summary>The message text: "ready" a boolean.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.ChangeReadyState);
        writer.WriteBoolean(MessageKey.Ready, Ready);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the request strictly: "ready" must be true or false.</summary>
    public static bool TryRead(JsonElement message, out ReadyRequest request) => TryRead(message, FieldReading.Strict, out request);

    /// <summary>Reads the message by <paramref name="reading"/>'s rules: the server strictly, the client leniently.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out ReadyRequest request)
    {
        if (JsonFields.TryBool(message, MessageKey.Ready, reading, out var ready))
        {
            request = new ReadyRequest(ready);
            return true;
        }

        request = default;
        return false;
    }
}
