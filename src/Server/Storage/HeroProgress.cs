using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>A hero's level and experience after a battle, with the levels it gained in it.</summary>
[GenerateSerializer]
[Alias("Ninefold.HeroProgress")]
public sealed record HeroProgress(int HeroId, int Level, int Xp, int LevelUps);
