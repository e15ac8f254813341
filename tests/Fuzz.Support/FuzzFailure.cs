namespace Ninefold.Fuzzing;

/// <summary>One case that broke a rule: the case as text (to keep as a regular test) and what went wrong.</summary>
public sealed record FuzzFailure(string Case, string Fault);
