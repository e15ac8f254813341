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
    public static bool TryRead(JsonElement message, out AttackRequest request)
    {
        if (JsonFields.TryInt(message, MessageKey.HeroId, out var heroId)
            && JsonFields.TryInt(message, MessageKey.SpellId, out var spellId)
            && JsonFields.TryInt(message, MessageKey.X, out var x)
            && JsonFields.TryInt(message, MessageKey.Y, out var y))
        {
            request = new AttackRequest(heroId, spellId, x, y);
            return true;
        }

        request = default;
        return false;
    }
}
