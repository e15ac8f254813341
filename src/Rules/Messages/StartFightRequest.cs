using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"FS": the client asks for a fight of <see cref="Type"/> on the map <see cref="MapId"/>.</summary>
public readonly record struct StartFightRequest(string Type, int MapId)
{
    /// <summary>A story fight on <paramref name="mapId"/>, the only kind the client asks for.</summary>
    public static StartFightRequest Story(int mapId) => new(MessageValue.StoryFightType, mapId);

    /// <summary>The message text: "type" a string, then "map_id" an integer.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.StartFight);
        writer.WriteString(MessageKey.Type, Type);
        writer.WriteNumber(MessageKey.MapId, MapId);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the request strictly: a string type and an integer map.</summary>
    public static bool TryRead(JsonElement message, out StartFightRequest request)
    {
        if (JsonFields.TryText(message, MessageKey.Type, out var type)
            && JsonFields.TryInt(message, MessageKey.MapId, out var mapId))
        {
            request = new StartFightRequest(type, mapId);
            return true;
        }

        request = default;
        return false;
    }
}
