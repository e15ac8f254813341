using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>One placed hero of an account's formation.</summary>
[GenerateSerializer]
[Alias("Ninefold.FormationCell")]
public readonly record struct FormationCell(int X, int Y, int HeroId);
