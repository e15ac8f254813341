using System.Globalization;
using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>The battle hero info of "GSC": a hero the client knows nothing else of, its template id written as text and its spells keyed "1" to "4".</summary>
public readonly record struct BattleHeroInfo(int Id, int OwnerId, int TemplateId, int Level, int Spell1, int Spell2, int Spell3, int Spell4, StatsInfo Stats)
{
    private static readonly string[] SlotKeys = ["1", "2", "3", "4"];

    /// <summary>The spells of slots 1 to 4, in order, 0 for none.</summary>
    public IReadOnlyList<int> Spells => [Spell1, Spell2, Spell3, Spell4];

    /// <summary>Writes the object under "hero_info".</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject(MessageKey.HeroInfo);
        writer.WriteNumber(MessageKey.Id, Id);
        writer.WriteNumber(MessageKey.OwnerId, OwnerId);
        writer.WriteString(MessageKey.Template, TemplateId.ToString(CultureInfo.InvariantCulture));
        writer.WriteNumber(MessageKey.Level, Level);
        writer.WriteStartObject(MessageKey.Spells);
        var spells = Spells;
        for (var i = 0; i < SlotKeys.Length; i++)
        {
            writer.WriteNumber(SlotKeys[i], spells[i]);
        }

        writer.WriteEndObject();
        Stats.Write(writer);
        writer.WriteEndObject();
    }

    /// <summary>Reads the "hero_info" object of <paramref name="owner"/>; it, its "spells" and its "stats" must be objects.</summary>
    public static bool TryRead(JsonElement owner, FieldReading reading, out BattleHeroInfo info)
    {
        info = default;
        if (!JsonFields.TryObject(owner, MessageKey.HeroInfo, out var element)
            || !JsonFields.TryInt(element, MessageKey.Id, reading, out var id)
            || !JsonFields.TryInt(element, MessageKey.OwnerId, reading, out var ownerId)
            || !TryTemplate(element, reading, out var templateId)
            || !JsonFields.TryInt(element, MessageKey.Level, reading, out var level)
            || !JsonFields.TryObject(element, MessageKey.Spells, out var spellObject)
            || !StatsInfo.TryRead(element, reading, out var stats))
        {
            return false;
        }

        var spells = new int[SlotKeys.Length];
        for (var i = 0; i < SlotKeys.Length; i++)
        {
            if (!JsonFields.TryInt(spellObject, SlotKeys[i], reading, out spells[i]))
            {
                return false;
            }
        }

        info = new BattleHeroInfo(id, ownerId, templateId, level, spells[0], spells[1], spells[2], spells[3], stats);
        return true;
    }

    // The template id travels as text ("2"); strictly it must be a string holding an integer.
    private static bool TryTemplate(JsonElement element, FieldReading reading, out int templateId)
    {
        templateId = 0;
        if (reading == FieldReading.Lenient)
        {
            return JsonFields.TryInt(element, MessageKey.Template, reading, out templateId);
        }

        return JsonFields.TryText(element, MessageKey.Template, out var text)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out templateId);
    }
}
