/*
 * Checks the rewards that BattleRewards works out for one side from the result, the account, its
 * heroes and the level table. The tests share one account and one hero just below a level, so a
 * win passes it and a loss does not, and pass their own Random so that the potion draw can be
 * repeated or forced.
 */
using Ninefold.Server.Battles;
using Ninefold.Server.Storage;

using static Ninefold.Server.Tests.Battles.BattleFixture;

namespace Ninefold.Server.Tests.Battles;

/// <summary>What a battle pays each side.</summary>
public sealed class BattleRewardsTests
{
    /// <summary>
    /// Indexed by level: the entry at 1 is the Xp that level 1 needs, so 100 leads to level 2.
    /// </summary>
    private static readonly int[] Table = [0, 100, 150, 200];

    private static readonly Account Player = new(7, "key", "Player", 1, 80, 10, 0, 1);

    private static readonly OwnedHero Fighter = new(3, 1, 1, 60, 0, 0, 0, 0, 0, 1, 0, 0, 0);

    [Fact]
    public void A_win_pays_more_than_a_loss_and_passes_levels_by_the_table()
    {
        var rewards = new BattleRewards(Catalog);
        // The account goes from 80 to 130 Xp, spends 100 on level 2 and keeps 30; the hero goes
        // from 60 to 110 and keeps 10.
        var won = rewards.For(true, 2, Player, [Fighter], Table, new Random(1));
        var lost = rewards.For(false, 2, Player, [Fighter], Table, new Random(1));

        Assert.True(won.Won);
        Assert.Equal((50, 30), (won.Xp, won.Gold));
        Assert.Equal((2, 30, 1), (won.Level, won.LevelXp, won.LevelUps));
        Assert.Equal(new HeroProgress(3, 2, 10, 1), Assert.Single(won.Heroes));

        Assert.False(lost.Won);
        Assert.True(lost.Xp < won.Xp && lost.Gold < won.Gold);
        Assert.Equal(0, lost.ItemId);
        Assert.Equal((1, 94, 0), (lost.Level, lost.LevelXp, lost.LevelUps));
    }

    /// <summary>
    /// Each loss before this one halves the pay and drops the fraction: 14, 7, 3, 1, 0. The rows 31
    /// and 32 matter because C# takes an int shift by 32 as a shift by 0, which would pay in full
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0, 14, 5)]
    [InlineData(1, 7, 2)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 1, 0)]
    [InlineData(4, 0, 0)]
    [InlineData(31, 0, 0)]
    [InlineData(32, 0, 0)]
    [InlineData(1000, 0, 0)]
    public void A_loss_pays_half_as_much_for_each_loss_in_a_row_before_it_and_a_win_pays_in_full(int lossesInRow, int xp, int gold)
    {
        var rewards = new BattleRewards(Catalog);
        var player = Player with { LossStreak = lossesInRow };

        var lost = rewards.For(false, 2, player, [Fighter], Table, new Random(1));
        Assert.Equal((xp, gold), (lost.Xp, lost.Gold));
        Assert.Equal((80 + xp, 60 + xp), (lost.LevelXp, Assert.Single(lost.Heroes).Xp));

        var won = rewards.For(true, 2, player, [Fighter], Table, new Random(1));
        Assert.Equal((50, 30), (won.Xp, won.Gold));
    }

    [Fact]
    public void A_win_brings_a_potion_when_the_draw_hits_and_the_computer_side_has_no_account_progress()
    {
        var rewards = new BattleRewards(Catalog);
        var lucky = rewards.For(true, 1, Player, [], Table, new AlwaysFirst());
        Assert.Equal(Ninefold.Rules.ItemType.POTION, Catalog.Items[lucky.ItemId].Type);
        Assert.Equal(1, lucky.ItemQuantity);

        var computer = rewards.For(true, 1, null, [], Table, new AlwaysFirst());
        Assert.Equal((0, 0, 0), (computer.Level, computer.LevelUps, computer.Heroes.Count));
    }

    /// <summary>
    /// Makes each draw through Next(maxValue) return 0, the first choice.
    /// </summary>
    private sealed class AlwaysFirst : Random
    {
        public override int Next(int maxValue) => 0;
    }
}
