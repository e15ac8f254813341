using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"FS" from the server: the fight on <see cref="MapId"/> starts; the client opens its battle screen.</summary>
public readonly record struct FightStartedMessage(int MapId)
{
    /// <summary>The message text: "map_id" an integer.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.StartFight);
        writer.WriteNumber(MessageKey.MapId, MapId);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out FightStartedMessage read)
    {
        var ok = JsonFields.TryInt(message, MessageKey.MapId, reading, out var mapId);
        read = new FightStartedMessage(mapId);
        return ok;
    }
}
