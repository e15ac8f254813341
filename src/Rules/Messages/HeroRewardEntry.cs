using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>A hero entry of a reward in "GEG": the hero's level and experience after the battle and the levels it gained.</summary>
public readonly record struct HeroRewardEntry(int Id, int Level, int Xp, int LevelUps)
{
    /// <summary>Writes the entry as an object value.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber(MessageKey.Id, Id);
        writer.WriteNumber(MessageKey.Level, Level);
        writer.WriteNumber(MessageKey.Xp, Xp);
        writer.WriteNumber(MessageKey.LevelUps, LevelUps);
        writer.WriteEndObject();
    }

    /// <summary>Reads one entry object.</summary>
    public static bool TryRead(JsonElement entry, FieldReading reading, out HeroRewardEntry hero)
    {
        hero = default;
        if (JsonFields.TryInt(entry, MessageKey.Id, reading, out var id)
            && JsonFields.TryInt(entry, MessageKey.Level, reading, out var level)
            && JsonFields.TryInt(entry, MessageKey.Xp, reading, out var xp)
            && JsonFields.TryInt(entry, MessageKey.LevelUps, reading, out var levelUps))
        {
            hero = new HeroRewardEntry(id, level, xp, levelUps);
            return true;
        }

        return false;
    }
}
