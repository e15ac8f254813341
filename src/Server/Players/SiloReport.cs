using Orleans;

namespace Ninefold.Server.Players;

/// <summary>What one silo says of itself to the directory: its game servers' addresses and how many players it holds.</summary>
[GenerateSerializer]
[Alias("Ninefold.SiloReport")]
public sealed record SiloReport(string Silo, SiloGameServer[] Servers, int Players);
