using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>A battle hero's stats object: "health", "attack", "shield" and "movement".</summary>
public readonly record struct StatsInfo(int Health, int Attack, int Shield, int Movement)
{
    /// <summary>Writes the stats object under "stats".</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject(MessageKey.Stats);
        writer.WriteNumber(MessageKey.Health, Health);
        writer.WriteNumber(MessageKey.Attack, Attack);
        writer.WriteNumber(MessageKey.Shield, Shield);
        writer.WriteNumber(MessageKey.Movement, Movement);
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
            stats = new StatsInfo(health, attack, shield, movement);
            return true;
        }

        return false;
    }
}
