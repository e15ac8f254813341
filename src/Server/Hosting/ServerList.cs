using System.Globalization;

using Ninefold.Rules.Messages;
using Ninefold.Server.Connections;
using Ninefold.Server.Players;

namespace Ninefold.Server.Hosting;

/// <summary>The server-list document of the running game servers, the one the login screen fetches.</summary>
internal static class ServerList
{
    /// <summary>The document; "last_login" is the first entry, as the list is the same for every caller.</summary>
    public static ServerListDocument Document(IReadOnlyList<ServerListEntry> servers) => new(
        [.. servers.Select(s => new ListedServer(s.Id, s.Name, s.Status.ToString(CultureInfo.InvariantCulture), s.Host, s.Port, s.Scheme))],
        servers.Count > 0 ? servers[0].Id : 0);

    /// <summary>
    /// The document of a cluster: each of this silo's game servers at the address of the live silo with the fewest
    /// players that serves it too, this silo (holding <paramref name="ownPlayers"/> now) on a tie and when no other
    /// does.
    /// </summary>
    public static ServerListDocument Document(IReadOnlyList<ServerListEntry> own, string ownSilo, int ownPlayers, IReadOnlyList<SiloReport> live)
    {
        return Document([.. own.Select(entry =>
        {
            var best = live
                .Where(r => r.Silo != ownSilo && r.Players < ownPlayers)
                .SelectMany(r => r.Servers.Where(s => s.Id == entry.Id).Select(s => (r.Players, r.Silo, Server: s)))
                .OrderBy(c => c.Players)
                .ThenBy(c => c.Silo, StringComparer.Ordinal)
                .FirstOrDefault();
            return best.Server is { } server ? entry with { Host = server.Host, Port = server.Port, Scheme = server.Scheme } : entry;
        })]);
    }
}
