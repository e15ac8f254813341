using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"GSP": in the preparation phase the client puts the hero <see cref="HeroId"/> of <see cref="OwnerId"/> on the battle cell (<see cref="X"/>, <see cref="Y"/>).</summary>
public readonly record struct PrepPlacementRequest(int OwnerId, int HeroId, float X, float Y)
{
    /// <summary>The message text: "owner_id" and "hero_id" integers, then "x" and "y" as floats with a decimal point.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.SetPrepCharacters);
        writer.WriteNumber(MessageKey.OwnerId, OwnerId);
        writer.WriteNumber(MessageKey.HeroId, HeroId);
        writer.WriteFloat(MessageKey.X, X);
        writer.WriteFloat(MessageKey.Y, Y);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the request strictly: integer ids and a whole cell written 3 or 3.0; a fraction does not read.</summary>
    public static bool TryRead(JsonElement message, out PrepPlacementRequest request)
    {
        if (JsonFields.TryInt(message, MessageKey.OwnerId, out var ownerId)
            && JsonFields.TryInt(message, MessageKey.HeroId, out var heroId)
            && JsonFields.TryCell(message, MessageKey.X, out var x)
            && JsonFields.TryCell(message, MessageKey.Y, out var y))
        {
            request = new PrepPlacementRequest(ownerId, heroId, x, y);
            return true;
        }

        request = default;
        return false;
    }
}
