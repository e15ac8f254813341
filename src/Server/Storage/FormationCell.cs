using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>One placed hero of an account's formation.</summary>
[GenerateSerializer]
[Alias("Ninefold.FormationCell")]
public sealed record FormationCell(int X, int Y, int HeroId);
