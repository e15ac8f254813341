using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>Everything the client's profile shows of one account, read in one go.</summary>
/// <remarks>
/// Never changed once made (a change makes a new profile with new lists), so a call within the silo hands the same
/// object on instead of copying it.
/// </remarks>
[GenerateSerializer]
[Immutable]
[Alias("Ninefold.Profile")]
public sealed record Profile(
    Account Account,
    IReadOnlyList<OwnedHero> Heroes,
    IReadOnlyList<OwnedItem> Items,
    IReadOnlyList<FormationCell> Formation,
    IReadOnlyList<Plot> Plots);
