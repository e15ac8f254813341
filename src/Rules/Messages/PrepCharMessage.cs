using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"GPC" from the server: one of the player's own heroes stands on (<see cref="X"/>, <see cref="Y"/>) with <see cref="Stats"/>.</summary>
public readonly record struct PrepCharMessage(int HeroId, int X, int Y, StatsInfo Stats)
{
    /// <summary>The message text: "hero_id", "x" and "y" integers, then the "stats" object.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.SetPrepChar);
        writer.WriteNumber(MessageKey.HeroId, HeroId);
        writer.WriteNumber(MessageKey.X, X);
        writer.WriteNumber(MessageKey.Y, Y);
        Stats.Write(writer);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; "stats" must be an object.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out PrepCharMessage read)
    {
        read = default;
        if (JsonFields.TryInt(message, MessageKey.HeroId, reading, out var heroId)
            && JsonFields.TryInt(message, MessageKey.X, reading, out var x)
            && JsonFields.TryInt(message, MessageKey.Y, reading, out var y)
            && StatsInfo.TryRead(message, reading, out var stats))
        {
            read = new PrepCharMessage(heroId, x, y, stats);
            return true;
        }

        return false;
    }
}
