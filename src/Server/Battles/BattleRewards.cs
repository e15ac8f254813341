using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Battles;

/// <summary>
/// How a battle pays: the winner's experience and gold grow with the levels of the heroes it beat, the loser gets a
/// small share for having fought, halved for each loss in a row before it, experience passes levels by the game's
/// experience table, and a win brings a potion one time in <see cref="ItemChance"/>.
/// </summary>
public sealed class BattleRewards
{
    private readonly IReadOnlyList<int> _potions;

    /// <summary>Rewards drawing their items from the potions of <paramref name="content"/>.</summary>
    public BattleRewards(ContentCatalog content)
    {
        ArgumentNullException.ThrowIfNull(content);
        _potions = [.. content.Items.Values.Where(i => i.Type == ItemType.POTION).Select(i => i.Id)];
    }

    /// <summary>One win in this many brings an item.</summary>
    public int ItemChance { get; init; } = 4;

    /// <summary>
    /// The reward of an account side: <paramref name="account"/> and its <paramref name="fighters"/> gain by
    /// <paramref name="won"/> against opponents whose levels add up to <paramref name="opponentLevels"/>; a loss
    /// pays half as much for each of the account's losses in a row before it.
    /// </summary>
    public BattleReward For(bool won, int opponentLevels, Account? account, IReadOnlyList<OwnedHero> fighters, IReadOnlyList<int> experienceTable, Random random)
    {
        ArgumentNullException.ThrowIfNull(fighters);
        ArgumentNullException.ThrowIfNull(random);
        var levels = Math.Max(1, opponentLevels);

        // Losing on purpose again and again soon pays nothing; a shift by 31 or more would wrap round, not empty.
        var halvings = won ? 0 : Math.Min(account?.LossStreak ?? 0, 31);
        var xp = won ? 30 + (10 * levels) : (10 + (2 * levels)) >> halvings;
        var gold = won ? 20 + (5 * levels) : 5 >> halvings;
        var item = won && _potions.Count > 0 && random.Next(ItemChance) == 0 ? _potions[random.Next(_potions.Count)] : 0;
        if (account == null)
        {
            return new BattleReward(won, xp, gold, 0, 0, 0, item, item == 0 ? 0 : 1, []);
        }

        var (level, levelXp) = Experience.Progress(experienceTable, account.Level, account.Xp, xp);
        var heroes = fighters
            .Select(h => (Hero: h, After: Experience.Progress(experienceTable, h.Level, h.Xp, xp)))
            .Select(p => new HeroProgress(p.Hero.Id, p.After.Level, p.After.Xp, p.After.Level - p.Hero.Level))
            .ToList();
        return new BattleReward(won, xp, gold, level, levelXp, level - account.Level, item, item == 0 ? 0 : 1, heroes);
    }
}
