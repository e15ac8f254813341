using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>A hero a side may bring: an owned hero, or one the computer fields.</summary>
[GenerateSerializer]
[Alias("Ninefold.FighterHero")]
public sealed record FighterHero(int Id, int TemplateId, int Level, IReadOnlyList<int> Spells);
