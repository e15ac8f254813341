namespace Ninefold.Rules.Messages;

/// <summary>One filled cell of "HF": the hero <see cref="HeroId"/> stands on formation cell (<see cref="X"/>, <see cref="Y"/>).</summary>
public readonly record struct FormationSlot(int X, int Y, int HeroId);
