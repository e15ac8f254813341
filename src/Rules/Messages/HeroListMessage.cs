using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"HL" from the server: the owned heroes.</summary>
public sealed record HeroListMessage(IReadOnlyList<HeroEntry> Heroes)
{
    /// <summary>The message text: "heroes" an array of hero entries.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.HeroList);
        writer.WriteStartArray(MessageKey.Heroes);
        foreach (var hero in Heroes)
        {
            hero.Write(writer);
        }

        writer.WriteEndArray();
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; on a broken entry false, with the entries before it.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out HeroListMessage read)
    {
        var ok = JsonFields.TryEntries<HeroEntry>(message, MessageKey.Heroes, reading, HeroEntry.TryRead, out var heroes);
        read = new HeroListMessage(heroes);
        return ok;
    }
}
