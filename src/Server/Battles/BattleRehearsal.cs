using Ninefold.Rules;
using Ninefold.Rules.Content;

namespace Ninefold.Server.Battles;

/// <summary>
/// One battle of the computer against itself on the rules alone, played when the server starts. It runs every part
/// of the rules a battle needs (placing, the reach search, walks, casts, turns and their end) once before the first
/// player arrives, so that a thousand battles opening together do not all wait on that code being compiled first.
/// </summary>
public static class BattleRehearsal
{
    // A battle between the fullest story sides ends well within this many steps; the bound keeps a change to the
    // rules from turning the start into an endless loop.
    private const int MostSteps = 2000;

    /// <summary>Plays the battle over <paramref name="content"/> with <paramref name="maximumHeroesPerSide"/> heroes a side; true when it ended within its bound.</summary>
    public static bool Play(ContentCatalog content, int maximumHeroesPerSide)
    {
        ArgumentNullException.ThrowIfNull(content);
        var state = new BattleState(content, maximumHeroesPerSide);
        var computer = new ComputerOpponent(content);
        state.StartPreparation();
        const int map = 6;
        foreach (var team in (TeamID[])[TeamID.BLUE, TeamID.RED])
        {
            var fighters = StoryOpponents.For(map, content, maximumHeroesPerSide);
            var cells = ComputerOpponent.PlacementCells(state, team).ToList();
            for (var i = 0; i < fighters.Count && i < cells.Count; i++)
            {
                var fighter = fighters[i];
                var id = team == TeamID.BLUE ? i + 1 : fighter.Id;
                var stats = BattleBalance.StatsOf(content.Heroes[fighter.TemplateId], fighter.Level);
                state.Place(new BattleHero(id, team, 0, fighter.TemplateId, fighter.Level, fighter.Spells, stats, cells[i]), out _);
            }
        }

        state.StartTurns();
        var steps = 0;
        while (state.Phase == BattlePhase.Turns && steps < MostSteps)
        {
            steps++;
            var team = state.Turn;
            var action = computer.NextAction(state, team);
            var refused = action switch
            {
                null => "the turn is done",
                { IsCast: true } => state.Cast(team, action.HeroId, action.SpellId!.Value, action.Cell, out _),
                _ => state.Move(team, action.HeroId, action.Cell),
            };
            if (refused != null)
            {
                state.EndTurn(team);
            }
        }

        return state.Phase == BattlePhase.Ended;
    }
}
