using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>What a silo last reported of itself: its game ports and the connections open on them, good until <paramref name="Expires"/>.</summary>
[GenerateSerializer]
[Alias("Ninefold.SiloLoad")]
public sealed record SiloLoad(string Silo, int Connections, IReadOnlyList<SiloGamePort> Ports, DateTimeOffset Expires);
