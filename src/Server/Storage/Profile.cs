using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>Everything the client's profile shows of one account, read in one go.</summary>
[GenerateSerializer]
[Alias("Ninefold.Profile")]
public sealed record Profile(
    Account Account,
    IReadOnlyList<OwnedHero> Heroes,
    IReadOnlyList<OwnedItem> Items,
    IReadOnlyList<FormationCell> Formation,
    IReadOnlyList<Plot> Plots);
