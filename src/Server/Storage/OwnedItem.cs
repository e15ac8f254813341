using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>How many of one item kind an account holds.</summary>
[GenerateSerializer]
[Alias("Ninefold.OwnedItem")]
public readonly record struct OwnedItem(int ItemId, int Quantity);
