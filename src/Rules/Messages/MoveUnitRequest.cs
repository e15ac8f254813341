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
    public static bool TryRead(JsonElement message, out MoveUnitRequest request)
    {
        if (JsonFields.TryInt(message, MessageKey.HeroId, out var heroId)
            && JsonFields.TryInt(message, MessageKey.X, out var x)
            && JsonFields.TryInt(message, MessageKey.Y, out var y))
        {
            request = new MoveUnitRequest(heroId, x, y);
            return true;
        }

        request = default;
        return false;
    }
}
