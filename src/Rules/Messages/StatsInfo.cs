using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// A battle hero's stats object: "health", "attack", "shield" and "movement", and the "full_health" its health counts
/// against when that is more than the health it has (a hero that comes onto the field weakened or hurt).
/// </summary>
public readonly record struct StatsInfo(int Health, int Attack, int Shield, int Movement, int? FullHealth = null)
{
    /// <summary>Writes the stats object under "stats".</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject(MessageKey.Stats);
        writer.WriteNumber(MessageKey.Health, Health);
        writer.WriteNumber(MessageKey.Attack, Attack);
        writer.WriteNumber(MessageKey.Shield, Shield);
        writer.WriteNumber(MessageKey.Movement, Movement);
        if (FullHealth is { } full)
        {
            writer.WriteNumber(MessageKey.FullHealth, full);
        }

        writer.WriteEndObject();
    }

    /// <summary>Reads the "stats" object of <paramref name="owner"/>; fails when it is missing.</summary>
    public static bool TryRead(JsonElement owner, FieldReading reading, out StatsInfo stats)
    {
        stats = default;
        if (JsonFields.TryObject(owner, MessageKey.Stats, out var element)
            && JsonFields.TryInt(element, MessageKey.Health, reading, out var health)
            && JsonFields.TryInt(element, MessageKey.Attack, reading, out var attack)
            && JsonFields.TryInt(element, MessageKey.Shield, reading, out var shield)
            && JsonFields.TryInt(element, MessageKey.Movement, reading, out var movement))
        {
            // A server that does not send the full health counts a hero's health from what it came with.
            int? full = null;
            if (element.TryGetProperty(MessageKey.FullHealth, out _))
            {
                if (!JsonFields.TryInt(element, MessageKey.FullHealth, reading, out var value))
                {
                    return false;
                }

                full = value;
            }

            stats = new StatsInfo(health, attack, shield, movement, full);
            return true;
        }

        return false;
    }
}
