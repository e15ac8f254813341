namespace Ninefold.Server.Storage;

/// <summary>One operator action as the audit keeps it: when, what, on which account, and its details.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Action, string? AccountKey, string Detail);
