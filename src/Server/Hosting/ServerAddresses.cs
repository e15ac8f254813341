using System.Net;

using Ninefold.Identity;
using Ninefold.Server.Connections;

namespace Ninefold.Server.Hosting;

/// <summary>
/// Where the server listens and what it calls itself: the bind address read from the settings, the ports checked
/// against each other, the host written into the server list, and the token audiences of each game server.
/// </summary>
internal static class ServerAddresses
{
    /// <summary>The address <paramref name="text"/> names; throws <see cref="InvalidOperationException"/> for a name that is not an address.</summary>
    public static IPAddress ParseBind(string text)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        // An IPv4 address written in its IPv6 form is the same address; a socket binds it only in the IPv4 form.
        return IPAddress.TryParse(text, out var address)
            ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address)
            : throw new InvalidOperationException($"BindAddress must be an IP address (for example 127.0.0.1 or 0.0.0.0), not \"{text}\".");
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> when there is no game server, two share an id, or two fixed ports clash.</summary>
    public static void CheckPorts(GameServerOptions options)
    {
        if (options.Servers.Count == 0)
        {
            throw new InvalidOperationException("There must be at least one game server entry.");
        }

        if (options.Servers.Select(s => s.Id).Distinct().Count() != options.Servers.Count)
        {
            throw new InvalidOperationException("Each game server entry needs its own id.");
        }

        var fixedPorts = options.Servers.Select(s => s.Port).Append(options.WebPort).Where(p => p != 0).ToList();
        if (fixedPorts.Distinct().Count() != fixedPorts.Count)
        {
            throw new InvalidOperationException("The web port and every game port must differ.");
        }
    }

    /// <summary>The host the server list names: the public host when set, else this machine's name when binding every address, else the bind address.</summary>
    public static string PublicHost(GameServerOptions options, IPAddress bind)
    {
        if (options.PublicHost is { Length: > 0 } host)
        {
            return host;
        }

        return IsEveryAddress(bind) ? Dns.GetHostName() : bind.ToString();
    }

    /// <summary>
    /// The addresses whose tokens <paramref name="server"/> takes. A player on the server's own machine may reach it
    /// by any loopback name, and a server that listens on every address listens on loopback too; the names of other
    /// hosts never count, as a token for them is for another server.
    /// </summary>
    public static IReadOnlyCollection<string> Audiences(ServerListEntry server, IPAddress bind)
    {
        var audiences = new HashSet<string>(StringComparer.Ordinal) { server.Address };
        if (IPAddress.IsLoopback(bind) || IsEveryAddress(bind))
        {
            foreach (var loopback in GameServerAddress.LoopbackHosts)
            {
                audiences.Add(GameServerAddress.Format(server.Scheme, loopback, server.Port));
            }
        }

        return audiences;
    }

    private static bool IsEveryAddress(IPAddress bind) => bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any);
}
