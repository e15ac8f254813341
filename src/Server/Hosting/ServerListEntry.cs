namespace Ninefold.Server.Hosting;

/// <summary>A game server as the running server lists it: where players connect.</summary>
public sealed record ServerListEntry(int Id, string Name, int Status, string Host, int Port)
{
    /// <summary>The address the client connects to.</summary>
    public Uri WebSocketUri => new($"ws://{FormatHost(Host)}:{Port}/");

    /// <summary>An IPv6 address in brackets, anything else as it is.</summary>
    internal static string FormatHost(string host) =>
        host.Contains(':', StringComparison.Ordinal) && !host.StartsWith('[') ? $"[{host}]" : host;
}
