/*
 * Exercises BattleState before its turns begin, through Place, Remove and SetReady. Each of them
 * returns null when it accepts the request and otherwise the sentence that explains the refusal,
 * so the tests compare whole messages.
 */
using Ninefold.Rules;
using Ninefold.Server.Battles;

using static Ninefold.Server.Tests.Battles.BattleFixture;

namespace Ninefold.Server.Tests.Battles;

/// <summary>The preparation's own rules: readiness needs a placed hero, and a placed hero may be taken back until the side is ready.</summary>
public sealed class PreparationRulesTests
{
    [Fact]
    public void A_side_with_nobody_placed_cannot_be_ready_but_may_say_it_is_not()
    {
        var battle = NewBattle();

        Assert.Equal("Place at least one hero before you are ready.", battle.SetReady(TeamID.BLUE, true));
        Assert.False(battle.IsReady(TeamID.BLUE));
        // Withdrawing readiness needs no hero, so it is accepted even on an empty side that was
        // never ready.
        Assert.Null(battle.SetReady(TeamID.BLUE, false));

        Assert.Null(battle.Place(Hero(1, TeamID.BLUE, 0, 0), out _));
        Assert.Null(battle.SetReady(TeamID.BLUE, true));
        Assert.True(battle.IsReady(TeamID.BLUE));
    }

    [Fact]
    public void A_placed_hero_taken_back_leaves_its_cell_free_and_may_be_placed_again()
    {
        var battle = NewBattle();
        Assert.Null(battle.Place(Hero(1, TeamID.BLUE, 0, 0), out _));

        Assert.Null(battle.Remove(TeamID.BLUE, 1));

        Assert.Empty(battle.Heroes);
        // Another hero takes the same cell first, which proves the cell is free; hero 1 then
        // returns elsewhere, which proves its id is free too.
        Assert.Null(battle.Place(Hero(2, TeamID.BLUE, 0, 0), out _));
        Assert.Null(battle.Place(Hero(1, TeamID.BLUE, 1, 3), out _));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "not placed", "That hero is not on the field." },
        { "the opponent's", "That hero is not yours." },
        { "ready", "You are ready: your heroes stay where they are." },
        { "in the turns", "A hero can be taken back only while the heroes are being placed." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Taking_a_hero_back_is_refused_with_the_reason_and_changes_nothing(string situation, string reason)
    {
        var battle = NewBattle();
        Assert.Null(battle.Place(Hero(1, TeamID.BLUE, 0, 0), out _));
        Assert.Null(battle.Place(Hero(2, TeamID.RED, 8, 0), out _));
        // Id 3 was never placed and id 2 is RED's. The other situations use BLUE's own hero 1, so
        // only readiness or the phase can cause the refusal. The texts must match the keys in
        // Refusals, or no situation is set up and the removal succeeds.
        var heroId = situation switch
        {
            "not placed" => 3,
            "the opponent's" => 2,
            _ => 1,
        };
        if (situation == "ready")
        {
            Assert.Null(battle.SetReady(TeamID.BLUE, true));
        }
        else if (situation == "in the turns")
        {
            battle.StartTurns();
        }

        Assert.Equal(reason, battle.Remove(TeamID.BLUE, heroId));
        Assert.Equal(2, battle.Heroes.Count);
    }
}
