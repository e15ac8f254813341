using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"GAS" from the client: the battle hero <see cref="HeroId"/> casts the spell <see cref="SpellId"/> at the cell (<see cref="X"/>, <see cref="Y"/>).</summary>
public readonly record struct AttackRequest(int HeroId, int SpellId, int X, int Y)
{
    /// <summary>The message text: "hero_id", "spell_id", "x" and "y", all plain integers.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.Attack);
        writer.WriteNumber(MessageKey.HeroId, HeroId);
        writer.WriteNumber(MessageKey.SpellId, SpellId);
        writer.WriteNumber(MessageKey.X, X);
        writer.WriteNumber(MessageKey.Y, Y);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the request strictly: every key must be an integer.</summary>
    public static bool TryRead(JsonElement message, out AttackRequest request) => TryRead(message, FieldReading.Strict, out request);

    /// <summary>Reads the message by <paramref name="reading"/>'s rules: the server strictly, the client leniently.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out AttackRequest request)
    {
        if (JsonFields.TryInt(message, MessageKey.HeroId, reading, out var heroId)
            && JsonFields.TryInt(message, MessageKey.SpellId, reading, out var spellId)
            && JsonFields.TryInt(message, MessageKey.X, reading, out var x)
            && JsonFields.TryInt(message, MessageKey.Y, reading, out var y))
        {
            request = new AttackRequest(heroId, spellId, x, y);
            return true;
        }

        request = default;
        return false;
    }
}
