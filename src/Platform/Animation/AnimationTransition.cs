namespace Ninefold.Platform.Animation;

/// <summary>
/// Moves an animator from one state (or any, with none) to another while a bool parameter has a value; an animator
/// checks its transitions in order every step and takes the first that applies.
/// </summary>
public sealed record AnimationTransition(string? From, string To, string Parameter, bool Value = true);
