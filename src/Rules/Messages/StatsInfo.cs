using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// A battle hero's stats object: "health", "attack", "shield" and "movement", and "max_health" when the hero is not at
/// its full health (a hero that comes onto the field wounded, a rejoin after a hit); without it the health is full.
/// </summary>
public readonly record struct StatsInfo(int Health, int Attack, int Shield, int Movement, int? MaxHealth = null)
{
    /// <summary>The hero's full health: <see cref="MaxHealth"/> when given, else <see cref="Health"/>.</summary>
    public int FullHealth => MaxHealth ?? Health;

    /// <summary>Writes the stats object under "stats"; "max_health" only when it differs from the health.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject(MessageKey.Stats);
        writer.WriteNumber(MessageKey.Health, Health);
        writer.WriteNumber(MessageKey.Attack, Attack);
        writer.WriteNumber(MessageKey.Shield, Shield);
        writer.WriteNumber(MessageKey.Movement, Movement);
        if (MaxHealth is { } max && max != Health)
        {
            writer.WriteNumber(MessageKey.MaxHealth, max);
        }

        writer.WriteEndObject();
    }

    /// <summary>Reads the "stats" object of <paramref name="owner"/>; fails when it is missing; "max_health" may be left out.</summary>
    public static bool TryRead(JsonElement owner, FieldReading reading, out StatsInfo stats)
    {
        stats = default;
        if (JsonFields.TryObject(owner, MessageKey.Stats, out var element)
            && JsonFields.TryInt(element, MessageKey.Health, reading, out var health)
            && JsonFields.TryInt(element, MessageKey.Attack, reading, out var attack)
            && JsonFields.TryInt(element, MessageKey.Shield, reading, out var shield)
            && JsonFields.TryInt(element, MessageKey.Movement, reading, out var movement)
            && JsonFields.TryOptionalInt(element, MessageKey.MaxHealth, reading, out var max))
        {
            stats = new StatsInfo(health, attack, shield, movement, max == health ? null : max);
            return true;
        }

        return false;
    }
}
