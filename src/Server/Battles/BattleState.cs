using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;

namespace Ninefold.Server.Battles;

/// <summary>
/// The rules of one battle, in true field coordinates (BLUE on the left), and the one record of where it stands:
/// loading until every player's screen has reported in, then placement in each side's two outer
/// columns, alternating turns in which each living hero may walk once and cast once, walks judged by the same reach
/// search and casts by the same pattern overlay as the client's previews (laid in the caster's own view, as its
/// player saw it), health kept between 0 and the maximum, and the end when a side has no living hero or when the
/// last turn of the turn limit ends (the larger share of its starting health left wins; equal shares are a draw).
/// Every request is checked first; a refused one changes nothing and says why.
/// </summary>
public sealed class BattleState
{
    private readonly ContentCatalog _content;
    private readonly BattlePatterns _patterns;
    private readonly List<BattleHero> _heroes = [];
    private readonly bool[] _ready = new bool[2];
    private readonly bool[] _acted = new bool[2];
    private readonly int[] _missedTurns = new int[2];
    private readonly ReachSearch _reach = new(GridSize.Field);
    private readonly Func<GridPoint, bool> _isFree;

    /// <summary>
    /// A battle that is loading, each side to take up to <paramref name="maximumHeroesPerSide"/> heroes, decided by
    /// the health left when turn <paramref name="turnLimit"/> ends.
    /// </summary>
    public BattleState(ContentCatalog content, int maximumHeroesPerSide, int turnLimit = BattleTiming.DefaultTurnLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(turnLimit, 1);
        _content = content;
        _patterns = BattlePatterns.For(content);
        MaximumHeroesPerSide = maximumHeroesPerSide;
        TurnLimit = turnLimit;
        _isFree = cell => HeroAt(cell) == null;
    }

    /// <summary>The most heroes one side places.</summary>
    public int MaximumHeroesPerSide { get; }

    /// <summary>The number of the battle's last turn: when it ends, the health left decides the battle.</summary>
    public int TurnLimit { get; }

    /// <summary>The turns left after the running one before the turn limit decides the battle.</summary>
    public int TurnsLeft => Math.Max(0, TurnLimit - TurnNumber);

    /// <summary>Where the battle stands.</summary>
    public BattlePhase Phase { get; private set; } = BattlePhase.Loading;

    /// <summary>The side whose turn it is while <see cref="Phase"/> is <see cref="BattlePhase.Turns"/>.</summary>
    public TeamID Turn { get; private set; } = TeamID.BLUE;

    /// <summary>Turns begun so far, 1 for the first.</summary>
    public int TurnNumber { get; private set; }

    /// <summary>The winning side once the battle has ended; none for a draw.</summary>
    public TeamID? Winner { get; private set; }

    /// <summary>Whether the battle ended with neither side winning: the turn limit found equal shares of health left.</summary>
    public bool IsDraw => Phase == BattlePhase.Ended && Winner == null;

    /// <summary>Every placed hero of both sides, in the order placed.</summary>
    public IReadOnlyList<BattleHero> Heroes => _heroes;

    /// <summary>The field, 9 × 5.</summary>
    public static GridSize Field => GridSize.Field;

    /// <summary>The other side.</summary>
    public static TeamID Opponent(TeamID team) => team == TeamID.BLUE ? TeamID.RED : TeamID.BLUE;

    /// <summary>The hero with <paramref name="id"/>, or none.</summary>
    public BattleHero? HeroById(int id) => _heroes.Find(h => h.Id == id);

    /// <summary>The hero standing on <paramref name="cell"/>, dead or alive, or none.</summary>
    public BattleHero? HeroAt(GridPoint cell)
    {
        // A plain loop: the reach search asks this for every cell it tries, and a predicate would be made each time.
        foreach (var hero in _heroes)
        {
            if (hero.Cell == cell)
            {
                return hero;
            }
        }

        return null;
    }

    /// <summary>The heroes of <paramref name="team"/>.</summary>
    public IEnumerable<BattleHero> HeroesOf(TeamID team) => _heroes.Where(h => h.Team == team);

    /// <summary>Whether a hero of <paramref name="team"/> has walked or cast in this battle.</summary>
    public bool HasActed(TeamID team) => _acted[(int)team];

    /// <summary>How many of <paramref name="team"/>'s turns in a row ran out with its player away all through them.</summary>
    public int MissedTurnsOf(TeamID team) => _missedTurns[(int)team];

    /// <summary>Whether <paramref name="team"/> has said it is ready.</summary>
    public bool IsReady(TeamID team) => _ready[(int)team];

    /// <summary>
    /// Places a hero of <paramref name="team"/> on <paramref name="cell"/> in the preparation phase: a free cell of
    /// its zone, a hero not placed yet, and no more than the side's limit. Returns why not, or none when placed.
    /// </summary>
    public string? Place(BattleHero hero, out BattleHero? placed)
    {
        ArgumentNullException.ThrowIfNull(hero);
        placed = null;
        if (Phase != BattlePhase.Preparation)
        {
            return Phase == BattlePhase.Loading ? "the preparation has not begun" : "the preparation is over";
        }

        if (!BattleSides.IsPlacementCell(hero.Team, hero.Cell))
        {
            return $"({hero.Cell.X}, {hero.Cell.Y}) is outside the side's placement zone";
        }

        if (HeroById(hero.Id) != null)
        {
            return $"hero {hero.Id} is placed already";
        }

        if (HeroAt(hero.Cell) != null)
        {
            return $"({hero.Cell.X}, {hero.Cell.Y}) is taken";
        }

        if (HeroesOf(hero.Team).Count() >= MaximumHeroesPerSide)
        {
            return $"the side has placed {MaximumHeroesPerSide} heroes already";
        }

        _heroes.Add(hero);
        placed = hero;
        return null;
    }

    /// <summary>Ends the loading and begins the preparation; false when the battle is past its loading.</summary>
    public bool StartPreparation()
    {
        if (Phase != BattlePhase.Loading)
        {
            return false;
        }

        Phase = BattlePhase.Preparation;
        return true;
    }

    /// <summary>
    /// Sets <paramref name="team"/>'s ready flag in the preparation; a side with nobody placed cannot say it is ready.
    /// Returns why not, as the player is told it, or none when set.
    /// </summary>
    public string? SetReady(TeamID team, bool ready)
    {
        if (Phase != BattlePhase.Preparation)
        {
            return "The preparation is not running.";
        }

        if (ready && !HeroesOf(team).Any())
        {
            return "Place at least one hero before you are ready.";
        }

        _ready[(int)team] = ready;
        return null;
    }

    /// <summary>
    /// Takes <paramref name="team"/>'s placed hero <paramref name="heroId"/> back off the field in the preparation,
    /// while the side is not ready. Returns why not, as the player is told it, or none when taken back.
    /// </summary>
    public string? Remove(TeamID team, int heroId)
    {
        if (Phase != BattlePhase.Preparation)
        {
            return "A hero can be taken back only while the heroes are being placed.";
        }

        if (IsReady(team))
        {
            return "You are ready: your heroes stay where they are.";
        }

        var hero = HeroById(heroId);
        if (hero != null && hero.Team != team)
        {
            return "That hero is not yours.";
        }

        if (hero == null)
        {
            return "That hero is not on the field.";
        }

        _heroes.Remove(hero);
        return null;
    }

    /// <summary>Whether both sides are ready.</summary>
    public bool BothReady => _ready[0] && _ready[1];

    /// <summary>
    /// Ends the preparation: a side that placed nobody loses at once (BLUE first when neither did); otherwise BLUE
    /// takes the first turn.
    /// </summary>
    public void StartTurns()
    {
        if (Phase != BattlePhase.Preparation)
        {
            return;
        }

        if (!HeroesOf(TeamID.BLUE).Any())
        {
            End(TeamID.RED);
            return;
        }

        if (!HeroesOf(TeamID.RED).Any())
        {
            End(TeamID.BLUE);
            return;
        }

        Phase = BattlePhase.Turns;
        Turn = TeamID.BLUE;
        TurnNumber = 1;
    }

    /// <summary>
    /// The cells <paramref name="hero"/> could walk to now: the reach search over free cells, limited by its movement.
    /// The result is the battle's own searcher's and is valid until the next call.
    /// </summary>
    public ReachResult ReachOf(BattleHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        return _reach.Search(hero.Cell, hero.MaximumStats.Movement, _isFree);
    }

    /// <summary>
    /// The cells a hero of <paramref name="team"/> on <paramref name="from"/> may aim <paramref name="spell"/> at: its
    /// range pattern around the cell, laid as that side's player sees it.
    /// </summary>
    public IReadOnlyList<GridPoint> RangeOf(SpellRecord spell, TeamID team, GridPoint from) => _patterns.Cells(spell.RangePattern!, team, from);

    /// <summary>
    /// The cells <paramref name="spell"/> of a hero of <paramref name="team"/> strikes when aimed at
    /// <paramref name="target"/>: its attack pattern around the cell, laid as that side's player sees it, so that the
    /// cells struck are the ones its preview showed.
    /// </summary>
    public IReadOnlyList<GridPoint> StrikeOf(SpellRecord spell, TeamID team, GridPoint target) => _patterns.Cells(spell.AttackPattern!, team, target);

    /// <summary>Walks <paramref name="heroId"/> of <paramref name="team"/> to <paramref name="target"/>; returns why not, or none when it walked.</summary>
    public string? Move(TeamID team, int heroId, GridPoint target)
    {
        if (ActingHero(team, heroId, out var hero) is { } refusal)
        {
            return refusal;
        }

        if (hero!.HasMoved)
        {
            return $"hero {heroId} has walked this turn";
        }

        if (!Field.IsInMap(target) || !ReachOf(hero).Contains(target))
        {
            return $"({target.X}, {target.Y}) is out of hero {heroId}'s reach";
        }

        hero.Cell = target;
        hero.HasMoved = true;
        _acted[(int)team] = true;
        return null;
    }

    /// <summary>
    /// Casts <paramref name="spellId"/> of hero <paramref name="heroId"/> at <paramref name="target"/>: a damage spell
    /// hurts the living enemies in the strike area, a heal heals the living allies there. Returns why not, or none
    /// with every health change in <paramref name="changes"/> (in the order of the strike cells).
    /// </summary>
    public string? Cast(TeamID team, int heroId, int spellId, GridPoint target, out List<HealthChange> changes)
    {
        changes = [];
        if (ActingHero(team, heroId, out var hero) is { } refusal)
        {
            return refusal;
        }

        if (hero!.HasCast)
        {
            return $"hero {heroId} has cast this turn";
        }

        if (!hero.Knows(spellId) || !_content.Spells.TryGetValue(spellId, out var spell))
        {
            return $"hero {heroId} does not know spell {spellId}";
        }

        if (!Field.IsInMap(target) || !RangeOf(spell, team, hero.Cell).Contains(target))
        {
            return $"({target.X}, {target.Y}) is out of the range of spell {spellId}";
        }

        hero.HasCast = true;
        _acted[(int)team] = true;
        changes = Effects(hero, spellId, StrikeOf(spell, team, target));
        foreach (var change in changes)
        {
            var struck = HeroById(change.HeroId)!;
            struck.Health += change.Value;
        }

        if (!HeroesOf(Opponent(team)).Any(h => !h.IsDead))
        {
            End(team);
        }

        return null;
    }

    /// <summary>
    /// What <paramref name="caster"/>'s spell would do on <paramref name="strike"/> now, without doing it: each change
    /// already cut to the target's health (damage) or missing health (healing); heroes it would not change are left out.
    /// The strike holds each cell once, as <see cref="StrikeOf"/> gives it.
    /// </summary>
    public List<HealthChange> Effects(BattleHero caster, int spellId, IReadOnlyList<GridPoint> strike)
    {
        var changes = new List<HealthChange>();
        AddEffects(caster, spellId, strike, changes);
        return changes;
    }

    /// <summary>
    /// What <see cref="Effects"/> gives, added to <paramref name="changes"/>, for a <paramref name="strike"/> that holds
    /// each cell once (as <see cref="StrikeOf"/> gives it): the computer weighs every cast it could make this way
    /// without a list made for each.
    /// </summary>
    public void AddEffects(BattleHero caster, int spellId, IReadOnlyList<GridPoint> strike, List<HealthChange> changes)
    {
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(strike);
        ArgumentNullException.ThrowIfNull(changes);
        var spell = _content.Spells[spellId];
        for (var i = 0; i < strike.Count; i++)
        {
            var cell = strike[i];
            if (HeroAt(cell) is not { IsDead: false } struck)
            {
                continue;
            }

            var value = spell.Kind switch
            {
                SpellKind.Heal when struck.Team == caster.Team =>
                    Math.Min(BattleBalance.HealingOf(spell.Power, caster.MaximumStats.Attack), struck.MaximumStats.Health - struck.Health),
                SpellKind.Damage when struck.Team != caster.Team =>
                    -Math.Min(BattleBalance.DamageOf(spell.Power, caster.MaximumStats.Attack, struck.MaximumStats.Shield), struck.Health),
                _ => 0,
            };
            if (value != 0)
            {
                changes.Add(new HealthChange(struck.Id, value));
            }
        }
    }

    /// <summary>Ends <paramref name="team"/>'s turn by its own "GET"; false when it is not its turn.</summary>
    public bool EndTurn(TeamID team)
    {
        if (Phase != BattlePhase.Turns || Turn != team)
        {
            return false;
        }

        _missedTurns[(int)team] = 0;
        PassTurn(team);
        return true;
    }

    /// <summary>
    /// Ends <paramref name="team"/>'s turn as its timer runs out; false when it is not its turn. A turn its player
    /// spent <paramref name="away"/> from start to end counts as missed, and the side forfeits on the
    /// <paramref name="missedTurnsToForfeit"/>th in a row; a turn with its player connected starts the count again.
    /// </summary>
    public bool TurnRanOut(TeamID team, bool away, int missedTurnsToForfeit)
    {
        if (Phase != BattlePhase.Turns || Turn != team)
        {
            return false;
        }

        _missedTurns[(int)team] = away ? _missedTurns[(int)team] + 1 : 0;
        if (away && _missedTurns[(int)team] >= missedTurnsToForfeit)
        {
            End(Opponent(team));
            return true;
        }

        PassTurn(team);
        return true;
    }

    /// <summary>Ends the battle with <paramref name="loser"/> giving up.</summary>
    public void Forfeit(TeamID loser)
    {
        if (Phase != BattlePhase.Ended)
        {
            End(Opponent(loser));
        }
    }

    // The end of the limit's last turn decides the battle instead of passing it on.
    private void PassTurn(TeamID team)
    {
        if (TurnNumber >= TurnLimit)
        {
            Phase = BattlePhase.Ended;
            var blue = ShareLeft(TeamID.BLUE);
            var red = ShareLeft(TeamID.RED);
            var compared = (blue.Left * red.Start).CompareTo(red.Left * blue.Start);
            Winner = compared > 0 ? TeamID.BLUE : compared < 0 ? TeamID.RED : null;
            return;
        }

        foreach (var hero in _heroes)
        {
            hero.HasMoved = false;
            hero.HasCast = false;
        }

        Turn = Opponent(team);
        TurnNumber++;
    }

    // A side's health left and its starting health, each hero counted at its full health.
    private (long Left, long Start) ShareLeft(TeamID team)
    {
        var heroes = HeroesOf(team).ToList();
        return (heroes.Sum(h => (long)h.Health), Math.Max(1, heroes.Sum(h => (long)h.MaximumStats.Health)));
    }

    private void End(TeamID winner)
    {
        Phase = BattlePhase.Ended;
        Winner = winner;
    }

    private string? ActingHero(TeamID team, int heroId, out BattleHero? hero)
    {
        hero = null;
        if (Phase != BattlePhase.Turns)
        {
            return "no turn is running";
        }

        if (Turn != team)
        {
            return "it is not the side's turn";
        }

        hero = HeroById(heroId);
        if (hero == null || hero.Team != team)
        {
            return $"hero {heroId} is not one of the side's heroes";
        }

        return hero.IsDead ? $"hero {heroId} is out of the fight" : null;
    }
}
