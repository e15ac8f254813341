/*
 * Sets up small battles and checks the single action that ComputerOpponent.NextAction picks for a
 * side. NextAction only proposes: the test carries the action out through Move or Cast, where a
 * null answer means the rules accepted it, and then asks again. A null action means the side has
 * nothing more to do this turn.
 */
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Battles;

using static Ninefold.Server.Tests.Battles.BattleFixture;

namespace Ninefold.Server.Tests.Battles;

/// <summary>The computer's choices, each judged by the battle rules like a player's.</summary>
public sealed class ComputerOpponentTests
{
    private readonly ComputerOpponent _computer = new(Catalog);

    [Fact]
    public void It_strikes_the_weakest_enemy_in_reach()
    {
        var battle = InTurns(Hero(1, TeamID.BLUE, 3, 2), Hero(2, TeamID.RED, 5, 2), Hero(3, TeamID.RED, 4, 3));
        // Both enemies are two cells from hero 1, so the lowered health, not the distance, decides
        // the target.
        battle.HeroById(3)!.Health = 30;

        var action = _computer.NextAction(battle, TeamID.BLUE);

        Assert.Equal(new ComputerAction(1, new GridPoint(4, 3), Shot), action);
    }

    [Fact]
    public void It_heals_a_wounded_ally_when_no_enemy_is_in_reach()
    {
        // Hero 1 knows Shot as well as Mend, so healing is chosen because the enemy eight columns
        // away is out of reach.
        var battle = InTurns(Hero(1, TeamID.BLUE, 0, 2, spells: [Shot, Mend]), Hero(2, TeamID.BLUE, 1, 2), Hero(3, TeamID.RED, 8, 2));
        battle.HeroById(2)!.Health = 40;

        Assert.Equal(new ComputerAction(1, new GridPoint(1, 2), Mend), _computer.NextAction(battle, TeamID.BLUE));
    }

    [Fact]
    public void It_walks_to_where_it_can_cast_and_otherwise_toward_the_weakest_enemy()
    {
        var battle = InTurns(Hero(1, TeamID.BLUE, 1, 2), Hero(2, TeamID.RED, 5, 2));
        var step = _computer.NextAction(battle, TeamID.BLUE)!;
        Assert.False(step.IsCast);
        Assert.Null(battle.Move(TeamID.BLUE, step.HeroId, step.Cell));
        Assert.Equal(new ComputerAction(1, new GridPoint(5, 2), Shot), _computer.NextAction(battle, TeamID.BLUE));

        var far = InTurns(Hero(1, TeamID.BLUE, 0, 0), Hero(2, TeamID.RED, 8, 4));
        var approach = _computer.NextAction(far, TeamID.BLUE)!;
        Assert.False(approach.IsCast);
        // From the corner (0, 0), X + Y is the number of cells walked: 3 here, which cuts the
        // distance to (8, 4) from 12 to 9.
        Assert.Equal(3, approach.Cell.X + approach.Cell.Y);
    }

    [Fact]
    public void Two_computers_fight_to_the_end_without_a_refused_step()
    {
        var battle = NewBattle();
        var blue = StoryOpponents.For(9, Catalog, 4).Select((h, i) => (Hero: h, Team: TeamID.BLUE, Id: 100 + i));
        var red = StoryOpponents.For(7, Catalog, 4).Select((h, i) => (Hero: h, Team: TeamID.RED, Id: 200 + i));
        foreach (var (fighter, team, id) in blue.Concat(red))
        {
            // The cells are asked for again before each placement, so the first one takes account
            // of the heroes already standing.
            var cell = ComputerOpponent.PlacementCells(battle, team).First();
            var stats = BattleBalance.StatsOf(Catalog.Heroes[fighter.TemplateId], fighter.Level);
            Assert.Null(battle.Place(new BattleHero(id, team, 0, fighter.TemplateId, fighter.Level, fighter.Spells, stats, cell), out _));
        }

        battle.StartTurns();
        // The limit of 200 turns stops a fight that never resolves, which then fails on the phase
        // check below instead of hanging.
        while (battle.Phase == BattlePhase.Turns && battle.TurnNumber < 200)
        {
            var team = battle.Turn;
            while (_computer.NextAction(battle, team) is { } action)
            {
                var refusal = action.IsCast
                    ? battle.Cast(team, action.HeroId, action.SpellId!.Value, action.Cell, out _)
                    : battle.Move(team, action.HeroId, action.Cell);
                // Checked inside the loop, because a refused action could be proposed again
                // without end.
                Assert.Null(refusal);
            }

            battle.EndTurn(team);
        }

        Assert.Equal(BattlePhase.Ended, battle.Phase);
        Assert.NotNull(battle.Winner);
        Assert.All(battle.Heroes, h => Assert.InRange(h.Health, 0, h.MaximumStats.Health));
    }
}
