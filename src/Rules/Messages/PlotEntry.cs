using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>A plot entry of "PovertyInfo": a village plot, whether it is open and the building on it.</summary>
public readonly record struct PlotEntry(string Name, bool Unlocked, int BuildingId)
{
    /// <summary>Writes the entry as an object value.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString(MessageKey.Name, Name);
        writer.WriteBoolean(MessageKey.Unlocked, Unlocked);
        writer.WriteNumber(MessageKey.BuildingId, BuildingId);
        writer.WriteEndObject();
    }

    /// <summary>Reads one entry object; "name" must be there.</summary>
    public static bool TryRead(JsonElement entry, FieldReading reading, out PlotEntry plot)
    {
        plot = default;
        if (JsonFields.TryRequiredText(entry, MessageKey.Name, reading, out var name)
            && JsonFields.TryBool(entry, MessageKey.Unlocked, reading, out var unlocked)
            && JsonFields.TryInt(entry, MessageKey.BuildingId, reading, out var buildingId))
        {
            plot = new PlotEntry(name, unlocked, buildingId);
            return true;
        }

        return false;
    }
}
