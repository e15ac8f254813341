namespace Ninefold.Server.Battles;

/// <summary>A spell's strength in battle: its base <paramref name="Power"/> and whether it harms or heals.</summary>
public sealed record SpellBalance(int Power, SpellKind Kind);
