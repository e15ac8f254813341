namespace Ninefold.Server.Storage;

/// <summary>An account as the operator names it: its key, and its character's id and name when it has one.</summary>
public sealed record ModeratedAccount(string AccountKey, int? Id, string? Nickname);
