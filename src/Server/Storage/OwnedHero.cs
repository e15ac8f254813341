using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>A hero an account owns; spell slots hold a spell id or 0.</summary>
[GenerateSerializer]
[Alias("Ninefold.OwnedHero")]
public readonly record struct OwnedHero(
    int Id,
    int TemplateId,
    int Level,
    int Xp,
    int Aptitude,
    int Hat,
    int Cape,
    int Amulett,
    int Shoes,
    int Spell1,
    int Spell2,
    int Spell3,
    int Spell4);
