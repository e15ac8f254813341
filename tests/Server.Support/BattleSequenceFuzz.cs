/*
 * Runs seeded random battles against BattleState and reports the first broken rule of each. Run
 * draws one seed per battle and hands it to Play, which loops over three steps: take a Snapshot,
 * let Request make and send one random request, and let Fault compare the battle with the
 * snapshot. Choices come from seeded generators, so the seed in a report replays its battle
 * through Play alone. The text Request returns is more than a log entry, since Fault recognises
 * turn requests by its words.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

using CsCheck;

using Ninefold.Fuzzing;
using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Battles;

namespace Ninefold.Testing;

/// <summary>
/// Plays random battles on the battle rules directly: both seats send random well-formed requests (placements,
/// take-backs, ready flags, walks, casts and turn ends; mostly ones the rules may take, some aimed at the wrong hero,
/// cell or turn), and timers run out now and then. After every request each hero's health lies within 0 and its full
/// health, no two heroes share a cell and every hero is on the field, turns pass only by a turn's end and only from
/// the side on turn, a refused request changes nothing, a taken one changes health exactly by the changes it reports,
/// and an ended battle stays ended with its winner.
/// </summary>
public static class BattleSequenceFuzz
{
    /// <summary>
    /// Preparation and turns share these steps, so a battle that is slow to get ready has fewer
    /// left for its turns.
    /// </summary>
    private const int StepsPerBattle = 80;

    // A short limit lets some battles end on it; the default one is reached only by a side that never hits.
    private const int TurnLimit = 12;

    /// <summary>
    /// Loaded on first use and then shared by all battles, so the rules must not change the catalog
    /// while they play.
    /// </summary>
    private static readonly Lazy<ContentCatalog> Content = new(() => ContentCatalog.Load(ContentCatalog.DefaultFolder));

    /// <summary>Plays <paramref name="cases"/> battles from <paramref name="seed"/> and reports what broke.</summary>
    public static FuzzReport Run(ulong seed, long cases)
    {
        var report = new FuzzReport("battle requests");
        var pcg = new PCG(2, seed);
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < cases; i++)
        {
            // Each battle gets a seed of its own, so a failing one can be replayed without the
            // battles before it.
            var battleSeed = pcg.Next64();
            if (Play(battleSeed, report) is { } fault)
            {
                report.Fail(string.Create(CultureInfo.InvariantCulture, $"battle seed {battleSeed}"), fault);
            }

            report.Cases++;
        }

        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>Plays the battle of <paramref name="battleSeed"/>; none when every rule held, else the requests up to the fault and what broke.</summary>
    public static string? Play(ulong battleSeed, FuzzReport? reached = null)
    {
        var content = Content.Value;
        var pcg = new PCG(3, battleSeed);
        var battle = new BattleState(content, 4, TurnLimit);
        battle.StartPreparation();
        // Sorting fixes the order of the ids, so that the same random number picks the same
        // template or spell on each run.
        var templates = content.Heroes.Keys.Order().ToArray();
        var spells = content.Spells.Keys.Order().ToArray();
        var log = new StringBuilder();
        var nextId = 1;
        for (var step = 0; step < StepsPerBattle; step++)
        {
            // One request in five comes from the side not on turn, to see it refused. In
            // preparation half of the draws are replaced by an even pick, so the side in Turn gets
            // 0.5 × 0.8 + 0.5 × 0.5 = 65 percent there and the other still gets enough requests to
            // become ready.
            var team = pcg.Next(5) == 0 ? BattleState.Opponent(battle.Turn) : battle.Turn;
            if (battle.Phase == BattlePhase.Preparation && pcg.Next(2) == 0)
            {
                team = pcg.Next(2) == 0 ? TeamID.BLUE : TeamID.RED;
            }

            // This must come before the request, because Fault needs the state that the request
            // started from.
            var before = Snapshot.Of(battle);
            string request;
            string? refusal;
            List<HealthChange> changes = [];
            try
            {
                (request, refusal, changes) = Request(battle, pcg, team, templates, spells, ref nextId);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // An exception from the rules counts as a fault of the battle, reported with the
                // requests that led to it. Running out of memory says nothing about the rules and
                // is passed on.
                return $"{log}a request threw {FuzzText.Show(e)}";
            }

            log.Append(request).Append(refusal == null ? " taken; " : " refused; ");
            reached?.Count(refusal == null ? "requests taken" : "requests refused");
            // The check runs before the end of the battle is looked at, so the request that ends
            // it is checked as well.
            if (Fault(battle, before, team, request, refusal, changes) is { } fault)
            {
                return $"{log}{fault}";
            }

            if (battle.Phase == BattlePhase.Ended)
            {
                // A missing winner is tested first, so a battle drawn at the turn limit counts as
                // a draw and not under the limit.
                reached?.Count(battle.Winner == null ? "draws" : battle.TurnNumber >= TurnLimit ? "ended on the turn limit" : "won or forfeited");
                return null;
            }
        }

        reached?.Count(battle.Phase == BattlePhase.Turns ? "still in turns" : "still in preparation");
        return null;
    }

    private static (string Request, string? Refusal, List<HealthChange> Changes) Request(BattleState battle, PCG pcg, TeamID team, int[] templates, int[] spells, ref int nextId)
    {
        var own = battle.HeroesOf(team).ToList();
        var any = battle.Heroes.ToList();
        // An empty list gives null, which the callers turn into a random id or a random cell.
        BattleHero? Pick(List<BattleHero> heroes) => heroes.Count == 0 ? null : heroes[(int)pcg.Next((uint)heroes.Count)];
        // Gives x from -1 to 9 and y from -1 to 5, so negative coordinates are tried too.
        GridPoint RandomCell() => new((int)pcg.Next(11) - 1, (int)pcg.Next(7) - 1);
        // Without a hero, an id from 0 to 19 is made up; it may or may not belong to a hero in the
        // battle.
        int HeroId(BattleHero? hero) => hero?.Id ?? (int)pcg.Next(20);
        if (battle.Phase == BattlePhase.Preparation)
        {
            // Once both sides are ready, the next step starts the turns instead of sending a
            // request, and counts as taken.
            if (battle.BothReady)
            {
                battle.StartTurns();
                return ("both ready: turns start", null, []);
            }

            // Half of the draws place a hero, one in six takes one back and one in three sets the
            // ready flag.
            switch (pcg.Next(6))
            {
                case 0 or 1 or 2:
                    var zone = BattleState.Field.Cells().Where(c => BattleSides.IsPlacementCell(team, c)).ToList();
                    // Three in four placements aim at the side's own zone; the others may land
                    // anywhere.
                    var cell = pcg.Next(4) == 0 ? RandomCell() : zone[(int)pcg.Next((uint)zone.Count)];
                    var template = templates[pcg.Next((uint)templates.Length)];
                    var level = 1 + (int)pcg.Next(30);
                    var full = BattleBalance.StatsOf(Content.Value.Heroes[template], level);
                    var known = new[] { spells[pcg.Next((uint)spells.Length)], spells[pcg.Next((uint)spells.Length)] };
                    // One in five placements reuses the id of a hero already in the battle,
                    // possibly one of the other side. Only a fresh id moves nextId on.
                    var id = pcg.Next(5) == 0 && any.Count > 0 ? Pick(any)!.Id : nextId++;
                    // One hero in three gets a set health between 1 and its full health; the
                    // others pass null.
                    int? health = pcg.Next(3) == 0 ? 1 + (int)pcg.Next((uint)full.Health) : null;
                    var hero = new BattleHero(id, team, team == TeamID.BLUE ? 1 : 2, template, level, known, full, cell, health);
                    return ($"{team} places {id} at {cell}", battle.Place(hero, out _), []);
                case 3:
                    var back = HeroId(Pick(pcg.Next(4) == 0 ? any : own));
                    return ($"{team} takes back {back}", battle.Remove(team, back), []);
                default:
                    // Ready is sent three times as often as not ready, so that most battles leave
                    // preparation.
                    var ready = pcg.Next(4) != 0;
                    return ($"{team} ready {ready}", battle.SetReady(team, ready), []);
            }
        }

        // One pick in six is made from both sides' heroes, so a side also tries to command a hero
        // it does not own.
        var actor = Pick(pcg.Next(6) == 0 ? any : own);
        // Of nine draws, three walk, three cast, two end the turn and one lets the timer run out.
        switch (pcg.Next(9))
        {
            case 0 or 1 or 2:
                var reach = actor == null ? [] : battle.ReachOf(actor).Cells.ToList();
                // Four in five walks go to a cell within reach. With no hero or no reachable cell,
                // a random cell is used.
                var to = reach.Count > 0 && pcg.Next(5) != 0 ? reach[(int)pcg.Next((uint)reach.Count)] : RandomCell();
                var walker = HeroId(actor);
                return ($"{team} walks {walker} to {to}", battle.Move(team, walker, to), []);
            case 3 or 4 or 5:
                var spellId = actor != null && pcg.Next(5) != 0 ? actor.Spells[(int)pcg.Next((uint)actor.Spells.Count)] : spells[pcg.Next((uint)spells.Length)];
                // The range is empty without a hero or when the catalog does not know the spell,
                // and the target is then a random cell.
                var range = actor != null && Content.Value.Spells.TryGetValue(spellId, out var spell) ? battle.RangeOf(spell, team, actor.Cell) : [];
                var at = range.Count > 0 && pcg.Next(5) != 0 ? range[(int)pcg.Next((uint)range.Count)] : RandomCell();
                var caster = HeroId(actor);
                var refusal = battle.Cast(team, caster, spellId, at, out var changes);
                return ($"{team} casts {spellId} of {caster} at {at}", refusal, changes);
            case 6 or 7:
                // EndTurn answers with a bool, which becomes the refusal text used for the other
                // requests, where null means taken. Fault searches for the words "ends its turn"
                // and "timer runs out", so they must stay the same in both places.
                return ($"{team} ends its turn", battle.EndTurn(team) ? null : "not its turn", []);
            default:
                var away = pcg.Next(2) == 0;
                return ($"{team}'s timer runs out (away {away})", battle.TurnRanOut(team, away, 3) ? null : "not its turn", []);
        }
    }

    private static string? Fault(BattleState battle, Snapshot before, TeamID team, string request, string? refusal, List<HealthChange> changes)
    {
        var after = Snapshot.Of(battle);
        var cells = new HashSet<GridPoint>();
        foreach (var hero in battle.Heroes)
        {
            if (hero.Health < 0 || hero.Health > hero.MaximumStats.Health)
            {
                return $"hero {hero.Id} has {hero.Health} of {hero.MaximumStats.Health} health";
            }

            // Add returns false for a cell already in the set, which is how a second hero on the
            // same cell is found.
            if (!BattleState.Field.IsInMap(hero.Cell) || !cells.Add(hero.Cell))
            {
                return $"hero {hero.Id} stands on {hero.Cell}, off the field or on another hero's cell";
            }
        }

        if (battle.TurnNumber > battle.TurnLimit)
        {
            return $"turn {battle.TurnNumber} is past the limit of {battle.TurnLimit}";
        }

        if (before.Phase == BattlePhase.Ended)
        {
            return after.Equals(before) && refusal != null ? null : "an ended battle took a request";
        }

        // A refused request is settled here, so the checks below deal only with requests that were
        // taken.
        if (refusal != null)
        {
            return after.Equals(before) ? null : "a refused request changed the battle";
        }

        var turnPassed = after.Turn != before.Turn || after.TurnNumber != before.TurnNumber;
        var turnRequest = request.Contains("ends its turn", StringComparison.Ordinal) || request.Contains("timer runs out", StringComparison.Ordinal);
        // Preparation is left out, because both sides may act in it at any time.
        if (before.Phase == BattlePhase.Turns && team != before.Turn)
        {
            return "a side took a request out of its turn";
        }

        // In turns, BLUE's turn 4 may only become RED's turn 5, and only through a turn request.
        // The step from preparation into turns is exempt, since it sets the first turn.
        if (turnPassed && before.Phase == BattlePhase.Turns && (!turnRequest || after.TurnNumber != before.TurnNumber + 1 || after.Turn != BattleState.Opponent(before.Turn)))
        {
            return $"the turn went from {before.Turn} {before.TurnNumber} to {after.Turn} {after.TurnNumber}";
        }

        foreach (var (id, health) in before.Health)
        {
            // Changes are signed and may name a hero more than once, so they are summed. The match
            // must be exact: a hero with 5 health that drops to 0 needs a change of -5, and a
            // reported -8 would be a fault.
            var expected = health + changes.Where(c => c.HeroId == id).Sum(c => c.Value);
            // A hero taken back is no longer there to compare, and one just placed is not in the
            // earlier snapshot.
            if (after.Health.TryGetValue(id, out var now) && now != expected)
            {
                return $"hero {id} went from {health} to {now} health, with changes of {expected - health}";
            }
        }

        // A draw has no winner and skips this check. All is also true for an empty list, so a
        // winner without heroes counts as a fault too.
        if (after.Phase == BattlePhase.Ended && battle.Winner is { } winner && battle.HeroesOf(winner).All(h => h.IsDead))
        {
            return $"{winner} won with every hero out of the fight";
        }

        return null;
    }

    /// <summary>
    /// Holds copied values and not the heroes themselves, which change as the battle goes on. The
    /// heroes are kept as one text, so two snapshots compare by content, including the order of the
    /// heroes.
    /// </summary>
    private sealed record Snapshot(BattlePhase Phase, TeamID Turn, int TurnNumber, TeamID? Winner, bool BlueReady, bool RedReady, string Heroes, Dictionary<int, int> Health)
    {
        /// <summary>
        /// Hero ids must be unique, because ToDictionary throws on a repeated key.
        /// </summary>
        public static Snapshot Of(BattleState battle) => new(
            battle.Phase,
            battle.Turn,
            battle.TurnNumber,
            battle.Winner,
            battle.IsReady(TeamID.BLUE),
            battle.IsReady(TeamID.RED),
            string.Join(';', battle.Heroes.Select(h => string.Create(CultureInfo.InvariantCulture, $"{h.Id}/{h.Team}/{h.Health}/{h.Cell}/{h.HasMoved}/{h.HasCast}"))),
            battle.Heroes.ToDictionary(h => h.Id, h => h.Health));

        /// <summary>
        /// Replaces the record's own comparison, which would compare the Health dictionaries by
        /// reference and find two snapshots of the same state unequal. Nothing is lost by leaving
        /// Health out, as the Heroes text contains it.
        /// </summary>
        public bool Equals(Snapshot? other) =>
            other != null && (Phase, Turn, TurnNumber, Winner, BlueReady, RedReady, Heroes) == (other.Phase, other.Turn, other.TurnNumber, other.Winner, other.BlueReady, other.RedReady, other.Heroes);

        /// <summary>
        /// Uses only parts that Equals compares, so equal snapshots get equal hash codes.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(Phase, Turn, TurnNumber, Heroes);
    }
}
