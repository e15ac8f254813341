using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"CC": the client creates its character with a nickname, as typed, and the chosen hero template.</summary>
public readonly record struct CreateCharacterRequest(string Nickname, int StartHero)
{
    /// <summary>The message text: "nickname" a string, then "start_hero" an integer.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.CreateCharacter);
        writer.WriteString(MessageKey.Nickname, Nickname);
        writer.WriteNumber(MessageKey.StartHero, StartHero);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the request strictly: a string nickname and an integer start hero.</summary>
    public static bool TryRead(JsonElement message, out CreateCharacterRequest request)
    {
        if (JsonFields.TryText(message, MessageKey.Nickname, out var nickname)
            && JsonFields.TryInt(message, MessageKey.StartHero, out var startHero))
        {
            request = new CreateCharacterRequest(nickname, startHero);
            return true;
        }

        request = default;
        return false;
    }
}
