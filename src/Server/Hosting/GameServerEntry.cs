namespace Ninefold.Server.Hosting;

/// <summary>One game port of the server and its entry in the server list.</summary>
public sealed class GameServerEntry
{
    /// <summary>The status of a server that takes players.</summary>
    public const int Online = 1;

    /// <summary>The entry's id in the list, unique.</summary>
    public int Id { get; set; }

    /// <summary>The name the login screen shows.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The port of its WebSocket endpoint; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>1 online, 2 busy, 3 offline (the client refuses to connect to 3).</summary>
    public int Status { get; set; } = Online;
}
