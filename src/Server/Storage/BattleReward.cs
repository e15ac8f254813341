using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>
/// What one side earned in a battle: experience and gold for the account, the account's level and experience within it
/// after the battle and the levels gained, an item now and then (<paramref name="ItemId"/> 0 when none), and each fighting hero's progress.
/// A computer side's reward is shown only and has no account level or heroes. A won battle on story map
/// <paramref name="StoryMap"/> (0 for another battle) opens the map after it.
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.BattleReward")]
public sealed record BattleReward(bool Won, int Xp, int Gold, int Level, int LevelXp, int LevelUps, int ItemId, int ItemQuantity, IReadOnlyList<HeroProgress> Heroes, int StoryMap = 0)
{
    /// <summary>Nothing earned.</summary>
    public static BattleReward None { get; } = new(false, 0, 0, 0, 0, 0, 0, 0, []);
}
