using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// The server-list document the server serves over HTTP and the login screen fetches: "server_info" holding "servers",
/// the listed game servers in order, and "last_login", the id of the one to preselect. It has no "msgHeader".
/// </summary>
public sealed record ServerListDocument(IReadOnlyList<ListedServer> Servers, int LastLogin)
{
    /// <summary>The document text.</summary>
    public string Write() => MessageWriter.Finish(Begin());

    /// <summary>The document as UTF-8 JSON, as it is served.</summary>
    public byte[] WriteBytes() => MessageWriter.FinishBytes(Begin());

    /// <summary>
    /// Reads the document; "server_info" must be an object, "servers" an array of entry objects. On a broken entry
    /// false, with the entries before it. Whether the ids are distinct and "last_login" is among them is the reader's
    /// caller to judge.
    /// </summary>
    public static bool TryRead(JsonElement document, FieldReading reading, out ServerListDocument read)
    {
        read = new ServerListDocument([], 0);
        if (document.ValueKind != JsonValueKind.Object || !JsonFields.TryObject(document, MessageKey.ServerInfo, out var info))
        {
            return false;
        }

        var ok = JsonFields.TryEntries<ListedServer>(info, MessageKey.Servers, reading, ListedServer.TryRead, out var servers);
        ok &= JsonFields.TryInt(info, MessageKey.LastLogin, reading, out var lastLogin);
        read = new ServerListDocument(servers, lastLogin);
        return ok;
    }

    private Utf8JsonWriter Begin()
    {
        var writer = MessageWriter.BeginDocument();
        writer.WriteStartObject(MessageKey.ServerInfo);
        writer.WriteStartArray(MessageKey.Servers);
        foreach (var server in Servers)
        {
            server.Write(writer);
        }

        writer.WriteEndArray();
        writer.WriteNumber(MessageKey.LastLogin, LastLogin);
        writer.WriteEndObject();
        return writer;
    }
}
