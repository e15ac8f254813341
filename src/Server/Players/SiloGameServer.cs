using Orleans;

namespace Ninefold.Server.Players;

/// <summary>One game server (a logical server such as "Story") as a silo serves it: where its players connect.</summary>
[GenerateSerializer]
[Alias("Ninefold.SiloGameServer")]
public sealed record SiloGameServer(int Id, string Host, int Port, string Scheme);
