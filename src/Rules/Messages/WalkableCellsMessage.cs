using System.Text.Json;

using Ninefold.Rules.Geometry;

namespace Ninefold.Rules.Messages;

/// <summary>"GATEST": cells to tint as walkable, in order; none when the message has no "cells" array.</summary>
public sealed record WalkableCellsMessage(IReadOnlyList<GridPoint>? Cells)
{
    /// <summary>The message text: "cells" an array of objects with "x" and "y", when there are cells.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.GATEST);
        if (Cells != null)
        {
            writer.WriteStartArray(MessageKey.Cells);
            foreach (var cell in Cells)
            {
                writer.WriteStartObject();
                writer.WriteNumber(MessageKey.X, cell.X);
                writer.WriteNumber(MessageKey.Y, cell.Y);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; without a "cells" array it reads with no cells, and a broken cell fails it.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out WalkableCellsMessage read)
    {
        read = new WalkableCellsMessage(Cells: null);
        if (!JsonFields.TryArray(message, MessageKey.Cells, out _))
        {
            return reading == FieldReading.Lenient;
        }

        var ok = JsonFields.TryEntries<GridPoint>(message, MessageKey.Cells, reading, TryCell, out var cells);
        read = new WalkableCellsMessage(ok ? cells : null);
        return ok;
    }

    private static bool TryCell(JsonElement entry, FieldReading reading, out GridPoint cell)
    {
        var ok = JsonFields.TryInt(entry, MessageKey.X, reading, out var x) & JsonFields.TryInt(entry, MessageKey.Y, reading, out var y);
        cell = new GridPoint(x, y);
        return ok;
    }
}
