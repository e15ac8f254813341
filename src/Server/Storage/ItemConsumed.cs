namespace Ninefold.Server.Storage;

/// <summary>
/// What an item use changed, as committed: the account with its level and experience after the use, and how many of
/// item <paramref name="ItemId"/> it still holds (0 when the last was used).
/// </summary>
public sealed record ItemConsumed(Account Account, int ItemId, int Remaining);
