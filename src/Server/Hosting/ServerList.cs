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

    /// <summary>
    /// <paramref name="own"/>, each game server at the address of the silo with the fewest open connections among
    /// <paramref name="loads"/> that takes its players; this silo (<paramref name="self"/>) keeps its own address where
    /// it is as little loaded as any, and where no other silo lists the server.
    /// </summary>
    public static IReadOnlyList<ServerListEntry> Balanced(IReadOnlyList<ServerListEntry> own, string self, IReadOnlyList<SiloLoad> loads) =>
        [.. own.Select(entry => loads
            .SelectMany(l => l.Ports.Where(p => p.Id == entry.Id).Select(p => (Load: l, Port: p)))
            .OrderBy(c => c.Load.Connections)
            .ThenBy(c => c.Load.Silo == self ? 0 : 1)
            .ThenBy(c => c.Load.Silo, StringComparer.Ordinal)
            .Select(c => c.Load.Silo == self ? entry : entry with { Host = c.Port.Host, Port = c.Port.Port, Scheme = c.Port.Scheme })
            .FirstOrDefault(entry))];
}
