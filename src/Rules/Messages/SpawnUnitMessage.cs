using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"GSC" from the server: an opponent hero, as a battle hero info, stands on (<see cref="X"/>, <see cref="Y"/>).</summary>
public readonly record struct SpawnUnitMessage(BattleHeroInfo HeroInfo, int X, int Y)
{
    /// <summary>The message text: the "hero_info" object, then "x" and "y" integers.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.SpawnUnit);
        HeroInfo.Write(writer);
        writer.WriteNumber(MessageKey.X, X);
        writer.WriteNumber(MessageKey.Y, Y);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; "hero_info" must be an object.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out SpawnUnitMessage read)
    {
        read = default;
        if (BattleHeroInfo.TryRead(message, reading, out var info)
            && JsonFields.TryInt(message, MessageKey.X, reading, out var x)
            && JsonFields.TryInt(message, MessageKey.Y, reading, out var y))
        {
            read = new SpawnUnitMessage(info, x, y);
            return true;
        }

        return false;
    }
}
