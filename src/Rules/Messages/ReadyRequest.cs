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
    public static bool TryRead(JsonElement message, out ReadyRequest request)
    {
        if (JsonFields.TryBool(message, MessageKey.Ready, out var ready))
        {
            request = new ReadyRequest(ready);
            return true;
        }

        request = default;
        return false;
    }
}
