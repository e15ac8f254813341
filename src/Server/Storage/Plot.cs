using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>One village plot, in the order the village shows it; a building id of 0 is an empty plot.</summary>
[GenerateSerializer]
[Alias("Ninefold.Plot")]
public sealed record Plot(int Position, string Name, bool Unlocked, int BuildingId);
