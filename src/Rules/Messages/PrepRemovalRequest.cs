using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// "GRP", both ways: in the preparation phase the client asks to take its placed hero <see cref="HeroId"/> back off the
/// field, and the server answers with the same once the hero is off (a refusal, after readiness say, is an "MB").
/// </summary>
public readonly record struct PrepRemovalRequest(int HeroId)
{
    /// <summary>The message text: "hero_id" an integer.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.RemovePrepCharacter);
        writer.WriteNumber(MessageKey.HeroId, HeroId);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the request strictly: "hero_id" must be an integer.</summary>
    public static bool TryRead(JsonElement message, out PrepRemovalRequest request) => TryRead(message, FieldReading.Strict, out request);

    /// <summary>Reads the message by <paramref name="reading"/>'s rules: the server strictly, the client leniently.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out PrepRemovalRequest request)
    {
        if (JsonFields.TryInt(message, MessageKey.HeroId, reading, out var heroId))
        {
            request = new PrepRemovalRequest(heroId);
            return true;
        }

        request = default;
        return false;
    }
}
