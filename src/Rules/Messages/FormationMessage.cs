using System.Text.Json;

using Ninefold.Rules.Geometry;

namespace Ninefold.Rules.Messages;

/// <summary>
/// "HF" from the server: the formation, written as <see cref="GridSize.FormationWidth"/> columns of
/// <see cref="GridSize.FormationHeight"/> hero ids with <see cref="MessageValue.EmptyFormationCell"/> for an empty cell.
/// <see cref="Slots"/> holds the filled cells column by column; none when the message has no "formation".
/// </summary>
public sealed record FormationMessage(IReadOnlyList<FormationSlot>? Slots)
{
    /// <summary>The message text: "formation" the whole grid; a slot outside the formation is left out.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.HeroFormation);
        if (Slots != null)
        {
            var grid = new int[GridSize.FormationWidth, GridSize.FormationHeight];
            for (var x = 0; x < GridSize.FormationWidth; x++)
            {
                for (var y = 0; y < GridSize.FormationHeight; y++)
                {
                    grid[x, y] = MessageValue.EmptyFormationCell;
                }
            }

            foreach (var slot in Slots)
            {
                if (GridSize.Formation.IsInMap(slot.X, slot.Y))
                {
                    grid[slot.X, slot.Y] = slot.HeroId;
                }
            }

            writer.WriteStartArray(MessageKey.Formation);
            for (var x = 0; x < GridSize.FormationWidth; x++)
            {
                writer.WriteStartArray();
                for (var y = 0; y < GridSize.FormationHeight; y++)
                {
                    writer.WriteNumberValue(grid[x, y]);
                }

                writer.WriteEndArray();
            }

            writer.WriteEndArray();
        }

        return MessageWriter.Finish(writer);
    }

    /// <summary>
    /// Reads the formation's cells; values beyond the grid are ignored. A grid that is short or holds something other
    /// than integers reads false, with the cells before the fault.
    /// </summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out FormationMessage read)
    {
        if (!message.TryGetProperty(MessageKey.Formation, out var rows))
        {
            read = new FormationMessage(Slots: null);
            return reading == FieldReading.Lenient;
        }

        var slots = new List<FormationSlot>();
        read = new FormationMessage(slots);
        if (rows.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        for (var x = 0; x < GridSize.FormationWidth; x++)
        {
            if (x >= rows.GetArrayLength() || rows[x] is not { ValueKind: JsonValueKind.Array } row)
            {
                return false;
            }

            for (var y = 0; y < GridSize.FormationHeight; y++)
            {
                if (y >= row.GetArrayLength() || !JsonFields.TryAsInt(row[y], reading, out var heroId))
                {
                    return false;
                }

                if (heroId != MessageValue.EmptyFormationCell)
                {
                    slots.Add(new FormationSlot(x, y, heroId));
                }
            }
        }

        return true;
    }
}
