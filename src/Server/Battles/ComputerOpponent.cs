using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;

namespace Ninefold.Server.Battles;

/// <summary>
/// The computer's side of a battle. It places its heroes in its own two columns, front column first and from the
/// middle row out, and plays a turn one step at a time: a hero casts where its spell does the most (finishing or
/// wearing down the weakest enemy, or healing a wounded ally), walks first to where such a cast becomes possible,
/// and otherwise walks toward the weakest enemy. Each step is only proposed; the battle judges it by its rules.
/// </summary>
public sealed class ComputerOpponent
{
    private static readonly int[] RowsFromTheMiddle = [2, 1, 3, 0, 4];

    private readonly ContentCatalog _content;

    // The changes of the cast being weighed, kept between casts: one opponent decides for one battle at a time.
    private readonly List<HealthChange> _changes = [];

    /// <summary>An opponent reading spells from <paramref name="content"/>; one decides for one battle at a time.</summary>
    public ComputerOpponent(ContentCatalog content) => _content = content;

    /// <summary>The free cells of <paramref name="team"/>'s zone in the order the computer fills them.</summary>
    public static IEnumerable<GridPoint> PlacementCells(BattleState state, TeamID team)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var x in BattleSides.PlacementColumnsFrontFirst(team))
        {
            foreach (var y in RowsFromTheMiddle)
            {
                var cell = new GridPoint(x, y);
                if (state.HeroAt(cell) == null)
                {
                    yield return cell;
                }
            }
        }
    }

    /// <summary>The computer's next step on <paramref name="team"/>'s turn, or none when its turn is done.</summary>
    public ComputerAction? NextAction(BattleState state, TeamID team)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Phase != BattlePhase.Turns || state.Turn != team)
        {
            return null;
        }

        var enemies = state.HeroesOf(BattleState.Opponent(team)).Where(h => !h.IsDead).ToList();
        if (enemies.Count == 0)
        {
            return null;
        }

        foreach (var hero in state.HeroesOf(team).Where(h => !h.IsDead).OrderBy(h => h.Id))
        {
            if (!hero.HasCast && BestCast(state, hero, hero.Cell) is { Score: > 0 } here)
            {
                return new ComputerAction(hero.Id, here.Target, here.SpellId);
            }

            if (hero.HasMoved)
            {
                continue;
            }

            var reach = state.ReachOf(hero);
            var cells = reach.Cells.Distinct().ToList();
            if (!hero.HasCast)
            {
                var best = cells
                    .Select(c => (Cell: c, Cast: BestCast(state, hero, c)))
                    .Where(c => c.Cast.Score > 0)
                    .OrderByDescending(c => c.Cast.Score)
                    .ThenBy(c => reach.DistanceOf(c.Cell))
                    .FirstOrDefault();
                if (best.Cast.Score > 0)
                {
                    return new ComputerAction(hero.Id, best.Cell, null);
                }
            }

            var weakest = enemies.OrderBy(e => e.Health).ThenBy(e => Distance(hero.Cell, e.Cell)).First();
            var closer = cells
                .Where(c => Distance(c, weakest.Cell) < Distance(hero.Cell, weakest.Cell))
                .OrderBy(c => Distance(c, weakest.Cell))
                .ThenBy(c => reach.DistanceOf(c))
                .Cast<GridPoint?>()
                .FirstOrDefault();
            if (closer is { } step)
            {
                return new ComputerAction(hero.Id, step, null);
            }
        }

        return null;
    }

    private static int Distance(GridPoint a, GridPoint b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);

    private static int IndexOf(IReadOnlyList<int> spells, int spellId)
    {
        for (var i = 0; i < spells.Count; i++)
        {
            if (spells[i] == spellId)
            {
                return i;
            }
        }

        return -1;
    }

    // A cast scores what it changes, with a bonus for each enemy it finishes and for wearing down one that is low
    // already, so the computer focuses the weakest; healing counts only what it restores.
    private (int Score, int SpellId, GridPoint Target) BestCast(BattleState state, BattleHero hero, GridPoint from)
    {
        var best = (Score: 0, SpellId: 0, Target: from);
        var spells = hero.Spells;
        for (var s = 0; s < spells.Count; s++)
        {
            var spellId = spells[s];
            if (spellId <= 0 || IndexOf(spells, spellId) < s || !_content.Spells.TryGetValue(spellId, out var spell))
            {
                continue;
            }

            var range = state.RangeOf(spell, hero.Team, from);
            for (var r = 0; r < range.Count; r++)
            {
                var target = range[r];
                var score = 0;
                _changes.Clear();
                state.AddEffects(hero, spellId, state.StrikeOf(spell, hero.Team, target), _changes);
                foreach (var change in _changes)
                {
                    var struck = state.HeroById(change.HeroId)!;
                    if (change.Value < 0)
                    {
                        var left = struck.Health + change.Value;
                        score += -change.Value + (left == 0 ? 50 : 0) + (30 * (struck.MaximumStats.Health - left) / struck.MaximumStats.Health);
                    }
                    else
                    {
                        score += change.Value;
                    }
                }

                if (score > best.Score)
                {
                    best = (score, spellId, target);
                }
            }
        }

        return best;
    }
}
