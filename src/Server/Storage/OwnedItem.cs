namespace Ninefold.Server.Storage;

/// <summary>How many of one item kind an account holds.</summary>
public sealed record OwnedItem(int ItemId, int Quantity);
