using Ninefold.Identity;

namespace Ninefold.Server.Connections;

/// <summary>
/// A game server as the running server lists it: where players connect, by <see cref="Scheme"/> ("ws", or "wss" when
/// the server has a certificate), and the addresses whose device tokens it takes.
/// </summary>
public sealed record ServerListEntry(int Id, string Name, int Status, string Host, int Port, string Scheme = GameServerAddress.Plain)
{
    /// <summary>The address the client connects to.</summary>
    public Uri WebSocketUri => new($"{Address}/");

    /// <summary>The canonical address of this game server, which a device token for it names as its audience.</summary>
    public string Address => GameServerAddress.Format(Scheme, Host, Port);

    /// <summary>
    /// The token audiences this game server accepts: <see cref="Address"/>, and its loopback forms when the server
    /// listens on loopback; <see cref="Address"/> alone unless set. A token for any other address (another server, or
    /// this host's other port) is refused.
    /// </summary>
    public IReadOnlyCollection<string> Audiences
    {
        get => field ?? [Address];
        init;
    }

    /// <summary>An IPv6 address in brackets, anything else as it is.</summary>
    internal static string FormatHost(string host) =>
        host.Contains(':', StringComparison.Ordinal) && !host.StartsWith('[') ? $"[{host}]" : host;
}
