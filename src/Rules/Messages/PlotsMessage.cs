using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"PovertyInfo" from the server: the village plots.</summary>
public sealed record PlotsMessage(IReadOnlyList<PlotEntry> Plots)
{
    /// <summary>The message text: "povertyInfos" an array of plot entries.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.PovertyInfo);
        writer.WriteStartArray(MessageKey.PovertyInfos);
        foreach (var plot in Plots)
        {
            plot.Write(writer);
        }

        writer.WriteEndArray();
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; on a broken entry false, with the entries before it.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out PlotsMessage read)
    {
        var ok = JsonFields.TryEntries<PlotEntry>(message, MessageKey.PovertyInfos, reading, PlotEntry.TryRead, out var plots);
        read = new PlotsMessage(plots);
        return ok;
    }
}
