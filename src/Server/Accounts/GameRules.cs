namespace Ninefold.Server.Accounts;

/// <summary>The tunable rules of the profile: rewards, limits and the cheat switch.</summary>
public sealed class GameRules
{
    /// <summary>Whether cheat requests ("GCHEATWIN") are obeyed.</summary>
    public bool Cheats { get; init; }

    /// <summary>How many ad rewards an account gets per day (UTC).</summary>
    public int AdRewardsPerDay { get; init; } = 5;

    /// <summary>The gold of one ad reward.</summary>
    public int AdRewardGold { get; init; } = 50;

    /// <summary>The diamonds of one ad reward.</summary>
    public int AdRewardDiamonds { get; init; } = 5;

    /// <summary>The account experience one potion gives per step of its rarity.</summary>
    public int PotionExperiencePerRarity { get; init; } = 50;

    /// <summary>The most of one item used in one request.</summary>
    public int MaximumUseQuantity { get; init; } = 99;
}
