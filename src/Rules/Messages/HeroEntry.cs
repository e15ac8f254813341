/*
 * Converts one hero between its typed form and a flat JSON object of integers. Write and TryRead
 * use the same keys, so an entry written here reads back equal, even strictly. TryRead has the
 * shape of ElementReader, so it can be passed as the reader of a list's entries.
 */
using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>A hero entry of "HL": one owned hero with its equipment slots and its four spell slots (0 for none).</summary>
public readonly record struct HeroEntry(
    int Id,
    int TemplateId,
    int OwnerId,
    int Level,
    int Xp,
    int Aptitude,
    int Hat,
    int Cape,
    int Amulett,
    int Shoes,
    int Spell1,
    int Spell2,
    int Spell3,
    int Spell4)
{
    /// <summary>The spells of slots 1 to 4, in order.</summary>
    public IReadOnlyList<int> Spells => [Spell1, Spell2, Spell3, Spell4];

    /// <summary>Writes the entry as an object value.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        // The object has no name, so it fits as an array element or a root value, not directly as
        // a property.
        writer.WriteStartObject();
        writer.WriteNumber(MessageKey.Id, Id);
        writer.WriteNumber(MessageKey.TemplateId, TemplateId);
        writer.WriteNumber(MessageKey.OwnerId, OwnerId);
        writer.WriteNumber(MessageKey.Level, Level);
        writer.WriteNumber(MessageKey.Xp, Xp);
        writer.WriteNumber(MessageKey.Aptitude, Aptitude);
        writer.WriteNumber(MessageKey.Hat, Hat);
        writer.WriteNumber(MessageKey.Cape, Cape);
        writer.WriteNumber(MessageKey.Amulett, Amulett);
        writer.WriteNumber(MessageKey.Shoes, Shoes);
        // Spells are four keys of the entry itself here, while BattleHeroInfo nests them in an
        // object keyed by slot.
        writer.WriteNumber(MessageKey.Spell1, Spell1);
        writer.WriteNumber(MessageKey.Spell2, Spell2);
        writer.WriteNumber(MessageKey.Spell3, Spell3);
        writer.WriteNumber(MessageKey.Spell4, Spell4);
        writer.WriteEndObject();
    }

    /// <summary>Reads one entry object.</summary>
    public static bool TryRead(JsonElement entry, FieldReading reading, out HeroEntry hero)
    {
        hero = default;
        var values = new int[14];
        // Position ties each key to its value and constructor parameter: Hat is keys[6], values[6]
        // and the seventh parameter. A new key also needs a larger values array.
        string[] keys =
        [
            MessageKey.Id, MessageKey.TemplateId, MessageKey.OwnerId, MessageKey.Level, MessageKey.Xp, MessageKey.Aptitude,
            MessageKey.Hat, MessageKey.Cape, MessageKey.Amulett, MessageKey.Shoes,
            MessageKey.Spell1, MessageKey.Spell2, MessageKey.Spell3, MessageKey.Spell4,
        ];
        for (var i = 0; i < keys.Length; i++)
        {
            // One failing key rejects the entry, and hero stays default.
            if (!JsonFields.TryInt(entry, keys[i], reading, out values[i]))
            {
                return false;
            }
        }

        // All arguments are integers, so the compiler would not notice two swapped indexes.
        hero = new HeroEntry(values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], values[8], values[9], values[10], values[11], values[12], values[13]);
        return true;
    }
}
