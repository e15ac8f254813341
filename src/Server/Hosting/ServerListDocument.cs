using Ninefold.Identity;
using Ninefold.Rules.Messages;

using Ninefold.Server.Connections;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The server-list document the login screen fetches: "server_info" with "servers" and "last_login". Each entry also
/// says by which scheme its game port is reached ("scheme": "ws" or "wss").
/// </summary>
internal static class ServerListDocument
{
    /// <summary>The document as UTF-8 JSON; "last_login" is the first entry, as the list is the same for every caller.</summary>
    public static byte[] Build(IReadOnlyList<ServerListEntry> servers)
    {
        var writer = MessageWriter.BeginDocument();
        writer.WriteStartObject(MessageKey.ServerInfo);
        writer.WriteStartArray(MessageKey.Servers);
        foreach (var server in servers)
        {
            writer.WriteStartObject();
            writer.WriteNumber(MessageKey.Id, server.Id);
            writer.WriteString(MessageKey.Name, server.Name);
            writer.WriteNumber(MessageKey.Status, server.Status);
            writer.WriteString(MessageKey.Host, server.Host);
            writer.WriteNumber(MessageKey.Port, server.Port);

            // A client that predates the key connects by ws, which is what a list without it means.
            writer.WriteString(GameServerAddress.SchemeKey, server.Scheme);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteNumber(MessageKey.LastLogin, servers.Count > 0 ? servers[0].Id : 0);
        writer.WriteEndObject();
        return MessageWriter.FinishBytes(writer);
    }
}
