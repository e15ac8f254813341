using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"GAM" from the client: the battle hero <see cref="HeroId"/> walks to the cell (<see cref="X"/>, <see cref="Y"/>).</summary>
public readonly record struct MoveUnitRequest(int HeroId, int X, int Y)
{
    /// <summary>The message text: "hero_id", "x" and "y", all plain integers.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.MoveUnit);
        writer.WriteNumber(MessageKey.HeroId, HeroId);
        writer.WriteNumber(MessageKey.X, X);
        writer.WriteNumber(MessageKey.Y, Y);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the request strictly: every key must be an integer.</summary>
    public static bool TryRead(JsonElement message, out MoveUnitRequest request) => TryRead(message, FieldReading.Strict, out request);

    /// <summary>Reads the message by <paramref name="reading"/>'s rules: the server strictly, the client leniently.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out MoveUnitRequest request)
    {
        if (JsonFields.TryInt(message, MessageKey.HeroId, reading, out var heroId)
            && JsonFields.TryInt(message, MessageKey.X, reading, out var x)
            && JsonFields.TryInt(message, MessageKey.Y, reading, out var y))
        {
            request = new MoveUnitRequest(heroId, x, y);
            return true;
        }

        request = default;
        return false;
    }
}
