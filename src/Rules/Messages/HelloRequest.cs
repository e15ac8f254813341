using System.Text;
using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// "HC" from the client: its answer to the server's greeting with the game-services ID token and the client version as
/// decimal text. The token is a secret, so the printed form of the value leaves it out.
/// </summary>
public readonly record struct HelloRequest(string GoogleId, string Version)
{
    /// <summary>The message text: "google_id" then "version", both strings.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.Hello);
        writer.WriteString(MessageKey.GoogleId, GoogleId);
        writer.WriteString(MessageKey.Version, Version);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the answer strictly: both keys must be strings.</summary>
    public static bool TryRead(JsonElement message, out HelloRequest request)
    {
        if (JsonFields.TryText(message, MessageKey.GoogleId, out var googleId)
            && JsonFields.TryText(message, MessageKey.Version, out var version))
        {
            request = new HelloRequest(googleId, version);
            return true;
        }

        request = default;
        return false;
    }

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("GoogleId = (hidden), Version = ").Append(Version);
        return true;
    }
}
