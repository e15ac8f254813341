using System.Buffers;
using System.Text.Json;

namespace Ninefold.Server.Hosting;

/// <summary>The server-list document the login screen fetches: "server_info" with "servers" and "last_login".</summary>
internal static class ServerListDocument
{
    /// <summary>The document as UTF-8 JSON; "last_login" is the first entry, as the list is the same for every caller.</summary>
    public static byte[] Build(IReadOnlyList<ServerListEntry> servers)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("server_info");
            writer.WriteStartArray("servers");
            foreach (var server in servers)
            {
                writer.WriteStartObject();
                writer.WriteNumber("id", server.Id);
                writer.WriteString("name", server.Name);
                writer.WriteNumber("status", server.Status);
                writer.WriteString("host", server.Host);
                writer.WriteNumber("port", server.Port);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteNumber("last_login", servers.Count > 0 ? servers[0].Id : 0);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
