/*
 * Turns one side's battle earnings into a JSON object nested in a larger message, and back. Write
 * adds to a writer whose enclosing object the caller has opened and will close, while TryRead
 * finds the values by the same keys, so a key changed in one must change in the other.
 */
using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>What one side earned in a battle, as "GEG" carries it: the account's experience, gold, level and item, and each hero's progress.</summary>
public sealed record RewardInfo(bool Won, int Xp, int Gold, int Level, int LevelUps, int ItemId, int Qty, IReadOnlyList<HeroRewardEntry> Heroes)
{
    /// <summary>Writes the object under <paramref name="key"/>.</summary>
    public void Write(Utf8JsonWriter writer, string key)
    {
        writer.WriteStartObject(key);
        writer.WriteBoolean(MessageKey.Won, Won);
        writer.WriteNumber(MessageKey.Xp, Xp);
        writer.WriteNumber(MessageKey.Gold, Gold);
        writer.WriteNumber(MessageKey.Level, Level);
        writer.WriteNumber(MessageKey.LevelUps, LevelUps);
        writer.WriteNumber(MessageKey.ItemId, ItemId);
        writer.WriteNumber(MessageKey.Qty, Qty);
        writer.WriteStartArray(MessageKey.Heroes);
        // An empty list still writes an empty array; a null one throws here, leaving the object
        // half written.
        foreach (var hero in Heroes)
        {
            hero.Write(writer);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>Reads the object under <paramref name="key"/> of <paramref name="owner"/>.</summary>
    public static bool TryRead(JsonElement owner, string key, FieldReading reading, out RewardInfo? reward)
    {
        reward = null;
        // The chain stops at the first key that fails: if "gold" does not read, nothing after it
        // is tried and the reward stays null.
        if (JsonFields.TryObject(owner, key, out var element)
            && JsonFields.TryBool(element, MessageKey.Won, reading, out var won)
            && JsonFields.TryInt(element, MessageKey.Xp, reading, out var xp)
            && JsonFields.TryInt(element, MessageKey.Gold, reading, out var gold)
            && JsonFields.TryInt(element, MessageKey.Level, reading, out var level)
            && JsonFields.TryInt(element, MessageKey.LevelUps, reading, out var levelUps)
            && JsonFields.TryInt(element, MessageKey.ItemId, reading, out var itemId)
            && JsonFields.TryInt(element, MessageKey.Qty, reading, out var qty)
            && JsonFields.TryEntries<HeroRewardEntry>(element, MessageKey.Heroes, reading, HeroRewardEntry.TryRead, out var heroes))
        {
            // Six integers in a row go by position, so the compiler would not notice two swapped.
            reward = new RewardInfo(won, xp, gold, level, levelUps, itemId, qty, heroes);
            return true;
        }

        return false;
    }
}
