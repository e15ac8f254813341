using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// One stage of the story in "STG": its map, whether the player may fight it (<see cref="Unlocked"/>: the first
/// always, each later one once the one before is won), whether the player has <see cref="Won"/> it, and its opponents.
/// </summary>
public sealed record StoryStage(int MapId, bool Unlocked, bool Won, IReadOnlyList<StageOpponent> Opponents)
{
    /// <summary>Writes the entry as an object value.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber(MessageKey.MapId, MapId);
        writer.WriteBoolean(MessageKey.Unlocked, Unlocked);
        writer.WriteBoolean(MessageKey.Won, Won);
        writer.WriteStartArray(MessageKey.Opponents);
        foreach (var opponent in Opponents)
        {
            opponent.Write(writer);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>Reads one entry object.</summary>
    public static bool TryRead(JsonElement entry, FieldReading reading, out StoryStage? stage)
    {
        stage = null;
        if (JsonFields.TryInt(entry, MessageKey.MapId, reading, out var map)
            && JsonFields.TryBool(entry, MessageKey.Unlocked, reading, out var unlocked)
            && JsonFields.TryBool(entry, MessageKey.Won, reading, out var won)
            && JsonFields.TryEntries<StageOpponent>(entry, MessageKey.Opponents, reading, StageOpponent.TryRead, out var opponents))
        {
            stage = new StoryStage(map, unlocked, won, opponents);
            return true;
        }

        return false;
    }
}
