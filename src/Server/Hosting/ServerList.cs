using System.Globalization;

using Ninefold.Rules.Messages;
using Ninefold.Server.Connections;

namespace Ninefold.Server.Hosting;

/// <summary>The server-list document of the running game servers, the one the login screen fetches.</summary>
internal static class ServerList
{
    /// <summary>The document; "last_login" is the first entry, as the list is the same for every caller.</summary>
    public static ServerListDocument Document(IReadOnlyList<ServerListEntry> servers) => new(
        [.. servers.Select(s => new ListedServer(s.Id, s.Name, s.Status.ToString(CultureInfo.InvariantCulture), s.Host, s.Port, s.Scheme))],
        servers.Count > 0 ? servers[0].Id : 0);
}
