using Ninefold.Identity;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// What the server list read at the login says about the game servers: which entry the client is connected to and
/// which is the arena. An arena is a game server named "Arena", as the server itself decides where "FS" queues.
/// </summary>
public static class ServerDirectory
{
    /// <summary>The name of the arena's game servers in the list.</summary>
    public const string ArenaName = "Arena";

    /// <summary>The canonical address of a listed server, or none for an entry no connection can be made to.</summary>
    public static string? AddressOf(ListedServer entry)
    {
        try
        {
            return GameServerAddress.Format(entry.Scheme ?? GameServerAddress.Plain, entry.Host ?? string.Empty, entry.Port);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The listed entry of the server the client is connected to, or none when the list does not name it.</summary>
    public static ListedServer? Current(Client client)
    {
        ArgumentNullException.ThrowIfNull(client);
        foreach (var entry in client.knownServers?.Servers ?? [])
        {
            if (client.ServerAddress.Length > 0 && AddressOf(entry) == client.ServerAddress)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The name of the server the client is connected to, or none when the list does not name it.</summary>
    public static string? NameOf(Client client) => Current(client)?.Name;

    /// <summary>Whether the client is connected to an arena.</summary>
    public static bool OnArena(Client client) => Current(client) is { Name: ArenaName };

    /// <summary>The first arena of the list that a connection can be made to, or none.</summary>
    public static ListedServer? Arena(Client client)
    {
        ArgumentNullException.ThrowIfNull(client);
        foreach (var entry in client.knownServers?.Servers ?? [])
        {
            if (entry.Name == ArenaName && AddressOf(entry) != null)
            {
                return entry;
            }
        }

        return null;
    }
}
