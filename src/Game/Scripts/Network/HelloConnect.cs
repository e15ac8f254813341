using System.Text.Json;

namespace Scripts.Network;

/// <summary>The answer to the server's greeting: the sign-in's ID token and the client version.</summary>
public sealed class HelloConnect : PacketBase
{
    /// <summary>The message kind.</summary>
    public string msgHeader = "HC";

    /// <summary>The game-services ID token.</summary>
    public string google_id = string.Empty;

    /// <summary>The client version in decimal.</summary>
    public string version = string.Empty;

    /// <summary>The compact JSON object of the public fields in declaration order.</summary>
    public string Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 + (google_id.Length * 2));
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("msgHeader", msgHeader);
            writer.WriteString("google_id", google_id);
            writer.WriteString("version", version);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
