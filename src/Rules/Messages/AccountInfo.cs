/*
 * Carries the account between its typed form and the JSON object nested in a message.
 * AccountMessage calls both directions: Write adds the object to a message already begun, and
 * TryRead takes the whole message and finds the object in it.
 */
using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>The account object of "AD".</summary>
public readonly record struct AccountInfo(int Id, string GoogleId, string Nickname, int Level, int Xp, int Gold, int Diamonds, int ProfilePictureId)
{
    /// <summary>Writes the object under "account".</summary>
    public void Write(Utf8JsonWriter writer)
    {
        // The start carries a property name, so the writer must already be inside an object.
        writer.WriteStartObject(MessageKey.Account);
        writer.WriteNumber(MessageKey.Id, Id);
        writer.WriteString(MessageKey.GoogleId, GoogleId);
        writer.WriteString(MessageKey.Nickname, Nickname);
        writer.WriteNumber(MessageKey.Level, Level);
        writer.WriteNumber(MessageKey.Xp, Xp);
        writer.WriteNumber(MessageKey.Gold, Gold);
        writer.WriteNumber(MessageKey.Diamonds, Diamonds);
        writer.WriteNumber(MessageKey.ProfilePictureId, ProfilePictureId);
        writer.WriteEndObject();
    }

    /// <summary>Reads the "account" object of <paramref name="owner"/>; leniently a missing text reads as empty.</summary>
    public static bool TryRead(JsonElement owner, FieldReading reading, out AccountInfo account)
    {
        // On a false return the account stays at default, where both texts are null.
        account = default;
        // The chain stops at the first field that fails. Leniently {"id":7} inside "account" gives
        // Id 7, zeros and empty texts; strictly it fails at the Google id.
        if (JsonFields.TryObject(owner, MessageKey.Account, out var element)
            && JsonFields.TryInt(element, MessageKey.Id, reading, out var id)
            && JsonFields.TryText(element, MessageKey.GoogleId, reading, out var googleId)
            && JsonFields.TryText(element, MessageKey.Nickname, reading, out var nickname)
            && JsonFields.TryInt(element, MessageKey.Level, reading, out var level)
            && JsonFields.TryInt(element, MessageKey.Xp, reading, out var xp)
            && JsonFields.TryInt(element, MessageKey.Gold, reading, out var gold)
            && JsonFields.TryInt(element, MessageKey.Diamonds, reading, out var diamonds)
            && JsonFields.TryInt(element, MessageKey.ProfilePictureId, reading, out var picture))
        {
            // Without the fallback a null text would later be written as JSON null, not as a
            // string.
            account = new AccountInfo(id, googleId ?? string.Empty, nickname ?? string.Empty, level, xp, gold, diamonds, picture);
            return true;
        }

        return false;
    }
}
