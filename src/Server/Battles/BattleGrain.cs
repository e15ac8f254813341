using System.Diagnostics;

using Microsoft.Extensions.Logging;

using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Content;
using Ninefold.Server.Hosting;
using Ninefold.Server.Players;
using Ninefold.Server.Storage;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// The grain of one battle. It holds the battle's rules state (which says where the battle stands), the two seats and
/// the phase timer, judges every request against the seat of the account it comes from, and pushes each change to
/// both players, mirroring every x for the RED player so that each sees its own side on the left; a refusal the
/// player can put right is told to it in a message box. The computer's steps come one pause apart, so that a player
/// sees each. At the end it has both sides' rewards settled (and a tutorial played to its end marked as played)
/// before it tells anyone, then lets the accounts know and goes away. Of a running battle the store keeps only which
/// accounts are in it and, once each has taken part, what a draw would pay it: an account whose battle went away
/// with its silo finds the record and is paid the draw once (see <see cref="IGameStore.CloseBattleAsync"/>).
/// </summary>
internal sealed class BattleGrain : Grain, IBattleGrain
{
    // Refusal lines of one side per second: a player's honest mistakes come a few at a time, and ten lines a second
    // still show a flood and its source without letting it fill the log.
    private const int RefusalLinesPerSecond = 10;

    // How long the battle's end waits for the players' connections to take it before the accounts are told anyway.
    private static readonly TimeSpan EndDeliveryPatience = TimeSpan.FromSeconds(5);

    private readonly GameContent _content;
    private readonly BattleOptions _options;
    private readonly BattleSettlement _settlement;
    private readonly ComputerOpponent _computer;
    private readonly IGameStore _store;
    private readonly TimeProvider _time;
    private readonly ILogger<BattleGrain> _logger;
    private readonly Seat[] _seats = new Seat[2];
    private BattleState _state = null!;
    private int _mapId;
    private bool _story;
    private bool _tutorial;
    private IGrainTimer? _timer;
    private IGrainTimer? _computerTimer;
    private DateTimeOffset _deadline;
    private int _turnNumber;

    /// <summary>A battle over the shared content, options and store.</summary>
    public BattleGrain(GameContent content, BattleOptions options, IGameStore store, TimeProvider time, ILogger<BattleGrain> logger)
    {
        _content = content;
        _options = options;
        _time = time;
        _logger = logger;
        _store = store;
        _settlement = new BattleSettlement(store, new BattleRewards(content.Catalog));
        _computer = new ComputerOpponent(content.Catalog);
    }

    private string Short => this.GetPrimaryKey().ToString("N")[..8];

    /// <inheritdoc />
    public async Task Open(int mapId, BattleSeat blue, BattleSeat red, bool story = false, bool tutorial = false)
    {
        if (_state != null)
        {
            throw new InvalidOperationException("The battle is open already.");
        }

        foreach (var seat in (BattleSeat[])[blue, red])
        {
            if (!seat.IsComputer)
            {
                await _store.OpenBattleAsync(seat.AccountId, this.GetPrimaryKey());
            }
        }

        _mapId = mapId;
        _story = story;
        _tutorial = tutorial;
        _state = new BattleState(_content.Catalog, _options.MaximumHeroesPerSide, _options.TurnLimit);
        _seats[0] = new Seat(blue, TeamID.BLUE);
        _seats[1] = new Seat(red, TeamID.RED);
        _logger.LogInformation("Battle {Battle}: opened on map {Map}, {Blue} against {Red}", Short, mapId, Who(_seats[0]), Who(_seats[1]));
        _timer = StartTimer(_options.BattleLoadTimeout, StartPreparation);
        ServerMetrics.BattleOpened();
    }

    /// <inheritdoc />
    public async Task Act(string accountKey, IPlayerConnection connection, BattleCommand command)
    {
        var started = Stopwatch.GetTimestamp();
        await Judge(accountKey, connection, command);
        ServerMetrics.TurnRequestJudged(started);
    }

    private Task Judge(string accountKey, IPlayerConnection connection, BattleCommand command)
    {
        if (SeatOf(accountKey) is not { } seat || _state.Phase == BattlePhase.Ended)
        {
            _logger.LogInformation("Battle {Battle}: a request from an account without a seat ignored", Short);
            return Task.CompletedTask;
        }

        seat.Connection = connection;
        seat.PresentThisTurn = true;
        switch (command)
        {
            case LoadCommand:
                Loaded(seat);
                break;
            case PlaceCommand place:
                Place(seat, place);
                break;
            case ReadyCommand ready:
                Ready(seat, ready.Ready);
                break;
            case TakeBackCommand back:
                TakeBack(seat, back.HeroId);
                break;
            case EndTurnCommand:
                if (!EndTurn(seat.Team))
                {
                    Refuse(seat, "GET", "it is not the side's turn");
                }

                break;
            case MoveCommand move:
                Move(seat, move.HeroId, seat.ToField(move.X, move.Y));
                break;
            case CheatWinCommand:
                _logger.LogInformation("Battle {Battle}: {Who} wins by cheat", Short, Who(seat));
                _timer?.Dispose();
                _state.Forfeit(BattleState.Opponent(seat.Team));
                break;
            case CastCommand cast:
                Cast(seat, cast.HeroId, cast.SpellId, seat.ToField(cast.X, cast.Y));
                break;
            default:
                throw new ArgumentException($"{command.GetType().Name} is not a battle request.", nameof(command));
        }

        return FinishIfEnded();
    }

    /// <inheritdoc />
    public Task<int?> Rejoin(string accountKey, IPlayerConnection connection)
    {
        if (SeatOf(accountKey) is not { } seat || _state.Phase == BattlePhase.Ended)
        {
            return Task.FromResult<int?>(null);
        }

        // Until the new battle screen reports in, nothing is pushed: it would land on the village.
        seat.Connection = connection;
        seat.PresentThisTurn = true;
        seat.Loaded = false;
        _logger.LogInformation("Battle {Battle}: {Who} is back", Short, Who(seat));
        return Task.FromResult<int?>(_mapId);
    }

    /// <inheritdoc />
    public Task<bool> Holds(string accountKey)
    {
        // A battle that ended and went away comes back empty when called: it holds nobody.
        if (_state == null)
        {
            DeactivateOnIdle();
            return Task.FromResult(false);
        }

        return Task.FromResult(SeatOf(accountKey) != null && _state.Phase != BattlePhase.Ended);
    }

    /// <inheritdoc />
    public Task Disconnected(string accountKey)
    {
        if (SeatOf(accountKey) is { } seat)
        {
            seat.Connection = null;
            seat.Loaded = false;
            _logger.LogInformation("Battle {Battle}: {Who} has left; the seat stays", Short, Who(seat));
        }

        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task Forfeit(string accountKey)
    {
        if (_state == null || SeatOf(accountKey) is not { } seat || _state.Phase == BattlePhase.Ended)
        {
            return Task.CompletedTask;
        }

        _logger.LogInformation("Battle {Battle}: {Who} is taken out by the operator and forfeits", Short, Who(seat));
        seat.Forfeited = true;
        seat.Connection = null;
        _timer?.Dispose();
        _state.Forfeit(seat.Team);
        return FinishIfEnded();
    }

    private Seat? SeatOf(string accountKey) => Array.Find(_seats, s => s != null && s.Setup.AccountKey == accountKey);

    private void Loaded(Seat seat)
    {
        seat.Loaded = true;
        if (_state.Phase == BattlePhase.Loading)
        {
            if (_seats.All(s => s.Loaded || s.Setup.IsComputer))
            {
                StartPreparation();
            }

            return;
        }

        SendState(seat);
    }

    // A player back after a new sign-in sees the battle as it stands: the load state (in the preparation with its
    // time left and the player's own ready flag), every hero with its current stats, the opponent's ready flag, and
    // the running turn with its number and the time left. Its screen shows its own turn after the first "GST", so one
    // more goes first when the opponent is acting.
    private void SendState(Seat seat)
    {
        var preparing = _state.Phase == BattlePhase.Preparation;
        var updates = new List<BattleUpdate> { preparing ? new EveryoneLoaded(SecondsLeft, _state.IsReady(seat.Team)) : new EveryoneLoaded() };
        updates.AddRange(_state.Heroes.Select(h => Shown(seat, h)));
        if (preparing)
        {
            updates.Add(new OpponentReady(_state.IsReady(BattleState.Opponent(seat.Team))));
        }
        else if (_state.Phase == BattlePhase.Turns)
        {
            var turn = new TurnStarted(SecondsLeft, _state.TurnNumber, _state.TurnsLeft);
            if (_state.Turn != seat.Team)
            {
                updates.Add(turn);
            }

            updates.Add(turn);
        }

        Push(seat, [.. updates]);
    }

    // Whole seconds left of the running phase, as its clock on a player's screen shows them.
    private int SecondsLeft => Math.Max(0, (int)Math.Ceiling((_deadline - _time.GetUtcNow()).TotalSeconds));

    private void StartPreparation()
    {
        if (!_state.StartPreparation())
        {
            return;
        }

        _deadline = _time.GetUtcNow() + _options.PreparationTime;
        foreach (var seat in _seats)
        {
            Push(seat, new EveryoneLoaded(SecondsLeft));
        }

        foreach (var seat in _seats.Where(s => s.Setup.IsComputer))
        {
            var cells = ComputerOpponent.PlacementCells(_state, seat.Team).ToList();
            foreach (var (fighter, cell) in seat.Setup.Heroes.Take(_options.MaximumHeroesPerSide).Zip(cells))
            {
                TryPlace(seat, fighter, cell);
            }

            Ready(seat, true);
        }

        if (_state.Phase == BattlePhase.Preparation)
        {
            Restart(ref _timer, _options.PreparationTime, StartTurns);
        }
    }

    private void Place(Seat seat, PlaceCommand place)
    {
        // The ids the client sends are checked against the account of the connection, never taken on trust.
        if (place.OwnerId != seat.Setup.AccountId)
        {
            Refuse(seat, "GSP", $"owner {place.OwnerId} is not the signed-in account");
            return;
        }

        if (seat.Setup.Heroes.FirstOrDefault(h => h.Id == place.HeroId) is not { } fighter)
        {
            Refuse(seat, "GSP", $"hero {place.HeroId} is not the account's");
            return;
        }

        TryPlace(seat, fighter, seat.ToField(place.X, place.Y));
    }

    private void TryPlace(Seat seat, FighterHero fighter, GridPoint cell)
    {
        if (!_content.Heroes.TryGetValue(fighter.TemplateId, out var template))
        {
            Refuse(seat, "GSP", $"hero {fighter.Id} has the unknown template {fighter.TemplateId}");
            return;
        }

        // A weakened hero hits with half its attack and comes wounded, at half its health: the share of health it has
        // left is half of its full health from the start, so a player who only heals still wins at the turn limit.
        var stats = BattleBalance.StatsOf(template, fighter.Level);
        int? health = null;
        if (seat.Setup.Weakened)
        {
            stats = stats with { Attack = Math.Max(1, stats.Attack / 2) };
            health = Math.Max(1, stats.Health / 2);
        }

        var hero = new BattleHero(fighter.Id, seat.Team, seat.Setup.AccountId, fighter.TemplateId, fighter.Level, fighter.Spells, stats, cell, health);
        if (_state.Phase != BattlePhase.Preparation)
        {
            Refuse(seat, "GSP", "the preparation is not running");
            return;
        }

        if (_state.Place(hero, out var placed) is { } refusal)
        {
            Refuse(seat, "GSP", refusal);
            return;
        }

        foreach (var other in _seats)
        {
            Push(other, Shown(other, placed!));
        }
    }

    private void Ready(Seat seat, bool ready)
    {
        if (_state.SetReady(seat.Team, ready) is { } refusal)
        {
            Tell(seat, "GSR", refusal);
            return;
        }

        Push(Other(seat), new OpponentReady(ready));
        if (_state.BothReady)
        {
            StartTurns();
        }
    }

    private void StartTurns()
    {
        if (_state.Phase != BattlePhase.Preparation)
        {
            return;
        }

        _state.StartTurns();
        if (_state.Phase == BattlePhase.Ended)
        {
            _logger.LogInformation("Battle {Battle}: a side placed nobody", Short);
            return;
        }

        var turn = new TurnStarted(TurnSeconds, _state.TurnNumber, _state.TurnsLeft);
        foreach (var seat in _seats)
        {
            // The RED player's screen gives the first turn to its own side; one more turn change puts it on BLUE's.
            // Both carry the first turn's number, so both players count alike from it.
            Push(seat, seat.Team == TeamID.RED ? [turn, turn] : [turn]);
        }

        BeginTurn();
    }

    private int TurnSeconds => Math.Max(1, (int)Math.Round(_options.TurnTime.TotalSeconds));

    private void BeginTurn()
    {
        _deadline = _time.GetUtcNow() + _options.TurnTime;

        // A tick already queued when its timer is replaced must not end the turn that came after it.
        var turn = ++_turnNumber;
        Restart(ref _timer, _options.TurnTime, () => TurnRanOut(turn));
        var seat = _seats[(int)_state.Turn];
        seat.PresentThisTurn = seat.Connection != null;
        if (seat.Setup.IsComputer)
        {
            Restart(ref _computerTimer, _options.ComputerThinkTime, () => PlayComputer(seat, turn));
        }
    }

    private void TurnRanOut(int turn)
    {
        if (_state.Phase != BattlePhase.Turns || turn != _turnNumber)
        {
            return;
        }

        var seat = _seats[(int)_state.Turn];
        var away = !seat.Setup.IsComputer && !seat.PresentThisTurn;
        if (!_state.TurnRanOut(seat.Team, away, _options.MissedTurnsToForfeit))
        {
            return;
        }

        if (_state.Phase == BattlePhase.Ended)
        {
            _logger.LogInformation("Battle {Battle}: {Who} missed {Turns} turns in a row away and forfeits", Short, Who(seat), _state.MissedTurnsOf(seat.Team));
            seat.Forfeited = true;
            return;
        }

        if (away)
        {
            _logger.LogInformation("Battle {Battle}: {Who} missed a turn away ({Turns} in a row)", Short, Who(seat), _state.MissedTurnsOf(seat.Team));
        }

        TurnPassed();
    }

    private bool EndTurn(TeamID team)
    {
        if (!_state.EndTurn(team))
        {
            return false;
        }

        TurnPassed();
        return true;
    }

    // A turn that ends the battle (the limit's last) starts no other.
    private void TurnPassed()
    {
        if (_state.Phase != BattlePhase.Turns)
        {
            _logger.LogInformation("Battle {Battle}: the turn limit of {Turns} turns decides the battle", Short, _state.TurnLimit);
            return;
        }

        var turn = new TurnStarted(TurnSeconds, _state.TurnNumber, _state.TurnsLeft);
        foreach (var seat in _seats)
        {
            Push(seat, turn);
        }

        BeginTurn();
    }

    private void TakeBack(Seat seat, int heroId)
    {
        if (seat.Setup.Heroes.All(h => h.Id != heroId))
        {
            Tell(seat, "GRP", "That hero is not yours.");
            return;
        }

        if (_state.Remove(seat.Team, heroId) is { } refusal)
        {
            Tell(seat, "GRP", refusal);
            return;
        }

        foreach (var other in _seats)
        {
            Push(other, new HeroTakenBack(heroId));
        }
    }

    private bool Move(Seat seat, int heroId, GridPoint cell)
    {
        if (_state.Move(seat.Team, heroId, cell) is { } refusal)
        {
            Refuse(seat, "GAM", refusal);
            return false;
        }

        foreach (var other in _seats)
        {
            var shown = other.FromField(cell);
            Push(other, new HeroMoved(heroId, shown.X, shown.Y));
        }

        return true;
    }

    private bool Cast(Seat seat, int heroId, int spellId, GridPoint target)
    {
        if (_state.Cast(seat.Team, heroId, spellId, target, out var changes) is { } refusal)
        {
            Refuse(seat, "GAS", refusal);
            return false;
        }

        foreach (var other in _seats)
        {
            var shown = other.FromField(target);
            Push(other, [new SpellCast(heroId, spellId, shown.X, shown.Y), .. changes.Select(c => new HealthChanged(c.HeroId, c.Value))]);
        }

        return true;
    }

    // The computer goes through the same checks as a player; a step they refuse ends its turn rather than loop.
    // With a pause set, each step is sent on its own and the next (or the end of the turn) follows after the pause;
    // a tick of a turn that has ended meanwhile does nothing.
    private async Task PlayComputer(Seat seat, int turn)
    {
        if (turn != _turnNumber)
        {
            return;
        }

        while (_state.Phase == BattlePhase.Turns && _state.Turn == seat.Team && _computer.NextAction(_state, seat.Team) is { } action)
        {
            var done = action.IsCast ? Cast(seat, action.HeroId, action.SpellId!.Value, action.Cell) : Move(seat, action.HeroId, action.Cell);
            if (!done)
            {
                _logger.LogWarning("Battle {Battle}: the computer's step {Action} was refused", Short, action);
                break;
            }

            if (_options.ComputerActionPause > TimeSpan.Zero && _state.Phase == BattlePhase.Turns)
            {
                Restart(ref _computerTimer, _options.ComputerActionPause, () => PlayComputer(seat, turn));
                await FinishIfEnded();
                return;
            }
        }

        if (_state.Phase == BattlePhase.Turns && _state.Turn == seat.Team)
        {
            EndTurn(seat.Team);
        }

        await FinishIfEnded();
    }

    // Every step of the grain (a request, a timer, the computer's turn) ends here: what it changed is sent, and a
    // battle it ended is settled.
    private async Task FinishIfEnded()
    {
        if (_state.Phase != BattlePhase.Ended)
        {
            Flush();
            await RecordTakingPart();
            return;
        }

        // The step that ended the battle goes out with its end, in one batch: nothing of the battle can then come
        // after the end.
        if (_seats.Any(s => s.Finished))
        {
            Flush();
            return;
        }

        var winner = _state.Winner;

        foreach (var seat in _seats)
        {
            seat.Finished = true;
        }

        ServerMetrics.BattleEnded();

        _timer?.Dispose();
        _computerTimer?.Dispose();
        var forfeited = _seats.Where(s => s.Forfeited).Select(s => s.Team).ToList();
        var settled = await _settlement.SettleAsync(_state, [.. _seats.Select(s => s.Setup)], forfeited, new Random(), _story ? _mapId : 0, this.GetPrimaryKey());
        if (_tutorial)
        {
            await MarkTutorialPlayed();
        }

        if (winner is { } won)
        {
            _logger.LogInformation("Battle {Battle}: {Winner} won after {Turns} turns; rewards committed", Short, Who(_seats[(int)won]), _state.TurnNumber);
        }
        else
        {
            _logger.LogInformation("Battle {Battle}: a draw after {Turns} turns; rewards committed", Short, _state.TurnNumber);
        }

        foreach (var seat in _seats)
        {
            var profile = settled.ProfileOf(seat.Team);
            var changed = profile == null ? null : new ProfileChanged(profile, settled.ExperienceTable, ProfileParts.All, EnterVillage: false);
            Push(seat, new BattleEnded(seat.Team == winner, settled.RewardOf(seat.Team), settled.RewardOf(BattleState.Opponent(seat.Team)), changed, _state.IsDraw));
        }

        // The accounts hear of the end only once it is on its way to their players: an account free of its battle
        // may open the next one at once, and that one's start must not overtake this end on the player's screen.
        await DeliverEnd();
        foreach (var seat in _seats.Where(s => !s.Setup.IsComputer))
        {
            GrainFactory.GetGrain<IAccountGrain>(seat.Setup.AccountKey!).BattleOver(this.GetPrimaryKey()).Ignore();
        }

        DeactivateOnIdle();
    }

    // A connection that has gone away, or a silo that stops, must not hold the battle's end for long: the end is
    // committed, and an account that never hears of it finds it over at its next check.
    private async Task DeliverEnd()
    {
        var deliveries = new List<Task>(_seats.Length);
        foreach (var seat in _seats)
        {
            if (TakeBatch(seat) is { } batch)
            {
                deliveries.Add(batch.Connection.BattleEnd(this.GetPrimaryKey(), batch.Sequence, batch.Updates));
            }
        }

        try
        {
            await Task.WhenAll(deliveries).WaitAsync(EndDeliveryPatience);
        }
        catch (Exception e)
        {
            _logger.LogDebug("Battle {Battle}: a player's connection did not take the battle's end ({Error})", Short, e.GetType().Name);
        }
    }

    // An account's first walk or cast is what makes a draw pay it, so the store learns of it then, with the heroes
    // on both sides (the preparation is over): a battle lost with its silo is paid as the draw from that alone.
    private async Task RecordTakingPart()
    {
        foreach (var seat in _seats.Where(s => s != null && !s.Setup.IsComputer && !s.TookPart && _state.HasActed(s.Team)))
        {
            seat.TookPart = true;
            var opponentLevels = _state.HeroesOf(BattleState.Opponent(seat.Team)).Sum(h => h.Level);
            await _store.BattleFoughtAsync(seat.Setup.AccountId, this.GetPrimaryKey(), opponentLevels, [.. _state.HeroesOf(seat.Team).Select(h => h.Id)]);
        }
    }

    // The tutorial is played once it has been fought to its end: one whose player left it (the preparation ran out
    // with nobody placed, or its turns ran out away) is offered again at the next sign-in.
    private async Task MarkTutorialPlayed()
    {
        if (_state.TurnNumber == 0)
        {
            return;
        }

        foreach (var seat in _seats.Where(s => !s.Setup.IsComputer && !s.Forfeited))
        {
            await _store.TakeTutorialAsync(seat.Setup.AccountId);
        }
    }

    private HeroShown Shown(Seat seat, BattleHero hero)
    {
        var cell = seat.FromField(hero.Cell);
        return new HeroShown(hero.Id, hero.OwnerId, hero.TemplateId, hero.Level, hero.Spells, hero.CurrentStats, cell.X, cell.Y, hero.Team == seat.Team, hero.MaximumStats.Health);
    }

    private Seat Other(Seat seat) => _seats[(int)BattleState.Opponent(seat.Team)];

    // Updates are gathered and sent in one call per player at the end of each step of the grain, so a player
    // receives them in the order they happened.
    private static void Push(Seat seat, params BattleUpdate[] updates)
    {
        if (seat.Connection != null && (seat.Loaded || updates.Any(u => u is BattleEnded)))
        {
            seat.Outbox.AddRange(updates);
        }
    }

    private void Flush()
    {
        foreach (var seat in _seats)
        {
            if (TakeBatch(seat) is { } batch)
            {
                batch.Connection.Battle(this.GetPrimaryKey(), batch.Sequence, batch.Updates).Ignore();
            }
        }
    }

    // Empties the seat's outbox into the next numbered batch for its connection; none when nothing waits or nobody
    // is there to be sent it.
    private static (IPlayerConnection Connection, int Sequence, BattleUpdate[] Updates)? TakeBatch(Seat? seat)
    {
        if (seat == null || seat.Outbox.Count == 0)
        {
            return null;
        }

        BattleUpdate[] updates = [.. seat.Outbox];
        seat.Outbox.Clear();
        return seat.Connection is { } connection ? (connection, seat.Sent++, updates) : null;
    }

    // A side that sends refused requests as fast as its connection may gets its lines a second, and the rest are
    // counted in the next line let through.
    private void Refuse(Seat seat, string kind, string why)
    {
        var now = _time.GetTimestamp();
        if (seat.RefusalLines == 0 || _time.GetElapsedTime(seat.RefusalSecond, now) >= TimeSpan.FromSeconds(1))
        {
            seat.RefusalSecond = now;
            seat.RefusalLines = 0;
        }

        if (seat.RefusalLines >= RefusalLinesPerSecond)
        {
            seat.RefusalsHeld++;
            return;
        }

        seat.RefusalLines++;
        if (seat.RefusalsHeld > 0)
        {
            _logger.LogInformation("Battle {Battle}: {Count} more requests of {Who} were refused without a line each", Short, seat.RefusalsHeld, Who(seat));
            seat.RefusalsHeld = 0;
        }

        _logger.LogInformation("Battle {Battle}: refused {Kind} of {Who}: {Why}", Short, kind, Who(seat), why);
    }

    // A refusal the player can put right is told to it as well as logged.
    private void Tell(Seat seat, string kind, string why)
    {
        Refuse(seat, kind, why);
        if (!seat.Setup.IsComputer)
        {
            Push(seat, new BattleNotice(why));
        }
    }

    private static string Who(Seat seat) => seat.Setup.IsComputer ? $"the computer ({seat.Team})" : $"account {seat.Setup.AccountId} ({seat.Team})";

    private IGrainTimer StartTimer(TimeSpan due, Action tick) => StartTimer(due, () =>
    {
        tick();
        return FinishIfEnded();
    });

    private IGrainTimer StartTimer(TimeSpan due, Func<Task> tick) =>
        this.RegisterGrainTimer(_ => tick(), new GrainTimerCreationOptions { DueTime = due, Period = Timeout.InfiniteTimeSpan, KeepAlive = true });

    private void Restart(ref IGrainTimer? timer, TimeSpan due, Action tick)
    {
        timer?.Dispose();
        timer = StartTimer(due, tick);
    }

    private void Restart(ref IGrainTimer? timer, TimeSpan due, Func<Task> tick)
    {
        timer?.Dispose();
        timer = StartTimer(due, tick);
    }

    // One side's seat as the battle holds it: the setup it was opened with and what changes while it runs.
    private sealed class Seat(BattleSeat setup, TeamID team)
    {
        public BattleSeat Setup { get; } = setup;

        public TeamID Team { get; } = team;

        // A new connection counts the batches it is sent from 0.
        public IPlayerConnection? Connection
        {
            get;
            set
            {
                if (!Equals(field, value))
                {
                    field = value;
                    Sent = 0;
                }
            }
        } = setup.Connection;

        /// <summary>The batches of updates sent to <see cref="Connection"/>.</summary>
        public int Sent { get; set; }

        public bool Loaded { get; set; }

        // Whether the player had a connection at any moment of its side's running turn: only a turn away from
        // start to end counts as missed.
        public bool PresentThisTurn { get; set; }

        public long RefusalSecond { get; set; }

        public int RefusalLines { get; set; }

        public int RefusalsHeld { get; set; }

        public bool Finished { get; set; }

        public bool Forfeited { get; set; }

        // Whether the store has been told that this side took part.
        public bool TookPart { get; set; }

        public List<BattleUpdate> Outbox { get; } = [];

        // The RED player sees the field mirrored, its side on the left.
        public GridPoint ToField(int x, int y) => BattleSides.SeatView(Team, new GridPoint(x, y));

        public GridPoint FromField(GridPoint cell) => ToField(cell.X, cell.Y);
    }
}
