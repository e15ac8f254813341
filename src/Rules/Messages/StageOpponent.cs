using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>One computer hero of a story stage in "STG": its hero template and level.</summary>
public readonly record struct StageOpponent(int TemplateId, int Level)
{
    /// <summary>Writes the entry as an object value.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber(MessageKey.TemplateId, TemplateId);
        writer.WriteNumber(MessageKey.Level, Level);
        writer.WriteEndObject();
    }

    /// <summary>Reads one entry object.</summary>
    public static bool TryRead(JsonElement entry, FieldReading reading, out StageOpponent opponent)
    {
        opponent = default;
        if (JsonFields.TryInt(entry, MessageKey.TemplateId, reading, out var template)
            && JsonFields.TryInt(entry, MessageKey.Level, reading, out var level))
        {
            opponent = new StageOpponent(template, level);
            return true;
        }

        return false;
    }
}
