using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;

namespace Ninefold.Server.Accounts;

/// <summary>
/// The rules of the profile: which cells make up the formation, which items can be used and what they give, and the
/// tunable rewards, limits and cheat switch.
/// </summary>
public sealed class GameRules
{
    /// <summary>Whether cheat requests ("GCHEATWIN") are obeyed and every story map is open.</summary>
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

    /// <summary>Whether (<paramref name="x"/>, <paramref name="y"/>) is a cell of the formation.</summary>
    public static bool IsFormationCell(int x, int y) => GridSize.Formation.IsInMap(x, y);

    /// <summary>Whether <paramref name="quantity"/> items may be used in one request.</summary>
    public bool IsUsableQuantity(int quantity) => quantity >= 1 && quantity <= MaximumUseQuantity;

    /// <summary>The account experience that using <paramref name="quantity"/> of <paramref name="item"/> gives; none when the item cannot be used.</summary>
    public int? ExperienceOfUsing(ItemRecord item, int quantity)
    {
        ArgumentNullException.ThrowIfNull(item);

        // Only potions are drunk; the commonest counts as rarity 1, so every potion gives something.
        return item.Type == ItemType.POTION ? PotionExperiencePerRarity * Math.Max(1, (int)item.BaseRarity) * quantity : null;
    }
}
