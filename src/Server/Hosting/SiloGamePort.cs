using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>Where one silo takes the players of the game server <paramref name="Id"/>: its listed host, port and scheme.</summary>
[GenerateSerializer]
[Alias("Ninefold.SiloGamePort")]
public sealed record SiloGamePort(int Id, string Host, int Port, string Scheme);
