using System.Text.Json;

using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Server.Battles;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests.Battles;

/// <summary>
/// A scripted player over a real connection. It keeps its own copy of the battle in its own coordinates (its side
/// BLUE on the left), built only from what the server sends, and plays with the computer's choices on that copy. Every
/// walk, cast and health change the server reports is checked against the copy, so a mirrored coordinate, a turn out
/// of step or a health change the rules do not give fails the test.
/// </summary>
internal sealed class BattleClient
{
    private readonly TestClient _client;
    private const string HeardText = "The server hears you.";

    private readonly ComputerOpponent _brain = new(BattleFixture.Catalog);
    private readonly Queue<HealthChange> _expectedChanges = new();
    private readonly Dictionary<int, HeroEntry> _ownedHeroes = [];
    private bool _waiting;
    private bool _unsynced;
    private bool _syncing;

    public BattleClient(TestClient client, IReadOnlyList<JsonElement> profile)
    {
        _client = client;
        AccountId = TestClient.Read<AccountMessage>(profile.First(m => TestClient.Kind(m) == "AD"), AccountMessage.TryRead).Account.Id;
        foreach (var hero in TestClient.Read<HeroListMessage>(profile.First(m => TestClient.Kind(m) == "HL"), HeroListMessage.TryRead).Heroes)
        {
            _ownedHeroes[hero.Id] = hero;
        }
    }

    public int AccountId { get; }

    public IReadOnlyCollection<int> OwnedHeroIds => _ownedHeroes.Keys;

    public BattleState State { get; private set; } = BattleFixture.NewBattle();

    /// <summary>Every kind received, in order.</summary>
    public List<string> Received { get; } = [];

    /// <summary>Plays false to stand still and only end its turns.</summary>
    public bool Plays { get; init; } = true;

    /// <summary>Sends nothing of its own accord: the test sends every request and this copy only follows the battle.</summary>
    public bool Manual { get; init; }

    /// <summary>Turns begun, as this player's screen counts them.</summary>
    public int TurnChanges { get; private set; }

    /// <summary>The turn number and turns left of each "GST", in order.</summary>
    public List<(int? Turn, int? TurnsLeft)> Turns { get; } = [];

    /// <summary>The last "GSL".</summary>
    public GameStateLoadedMessage Loaded { get; private set; }

    /// <summary>The text of every "MB", in order.</summary>
    public List<string> MessageBoxes { get; } = [];

    /// <summary>The stats each hero was last shown with ("GPC" or "GSC"), by hero id.</summary>
    public Dictionary<int, StatsInfo> StatsShown { get; } = [];

    public TestClient Connection => _client;

    /// <summary>Opens a fight on a map as a player does: asks for it ("FS"), loads, places every hero and says ready.</summary>
    public async Task OpenFightAsync(int mapId = 1)
    {
        await _client.SendAsync("FS", new { type = "TEST", map_id = mapId });
        await _client.ExpectAsync("FS");
        await LoadAsync();
        await PlaceAllAsync();
        await _client.SendAsync("GSR", new { ready = true });
    }

    /// <summary>Sends "GCL" and waits for the load state, starting a new copy of the battle.</summary>
    public async Task LoadAsync()
    {
        State = BattleFixture.NewBattle();
        _waiting = false;
        _expectedChanges.Clear();
        await _client.SendAsync(new HeaderOnlyRequest(MessageKind.ClientLoaded).Write());
        Loaded = TestClient.Read<GameStateLoadedMessage>(await NextAsync("GSL"), GameStateLoadedMessage.TryRead);
        Assert.Equal(GameStateLoadedMessage.EveryoneLoaded, Loaded.State);
    }

    /// <summary>Places its owned heroes from the top of its two columns down, each confirmed by "GPC".</summary>
    public async Task PlaceAllAsync()
    {
        var cells = GridSize.Field.Cells().Where(c => BattleSides.IsPlacementCell(TeamID.BLUE, c)).Reverse().ToList();
        foreach (var (id, cell) in _ownedHeroes.Keys.Order().Take(4).Zip(cells))
        {
            await _client.SendAsync(new PrepPlacementRequest(AccountId, id, cell.X, cell.Y).Write());
            var placed = TestClient.Read<PrepCharMessage>(await NextAsync("GPC"), PrepCharMessage.TryRead);
            Assert.Equal((id, cell.X, cell.Y), (placed.HeroId, placed.X, placed.Y));
        }
    }

    /// <summary>Reads and applies messages until one of <paramref name="kind"/>, which it returns.</summary>
    public async Task<JsonElement> NextAsync(string kind)
    {
        while (true)
        {
            await ActAsync();
            var message = await _client.ReceiveAsync() ?? throw new InvalidOperationException($"The connection closed while waiting for {kind}.");
            var received = TestClient.Kind(message);
            Received.Add(received);
            Apply(received, message);
            if (received == kind)
            {
                return message;
            }
        }
    }

    /// <summary>Whether a "TEST" sent to settle a turn change is still unanswered: its "MB" is yet to come.</summary>
    public bool Settling => _syncing;

    /// <summary>Plays until "GEG", which it returns.</summary>
    public async Task<EndGameMessage> PlayToEndAsync() => TestClient.Read<EndGameMessage?>(await NextAsync("GEG"), EndGameMessage.TryRead)!;

    private void Apply(string kind, JsonElement message)
    {
        switch (kind)
        {
            case "GPC":
                var placed = TestClient.Read<PrepCharMessage>(message, PrepCharMessage.TryRead);
                var owned = _ownedHeroes[placed.HeroId];
                Spawn(placed.HeroId, TeamID.BLUE, owned.TemplateId, owned.Level, owned.Spells, placed.Stats, new GridPoint(placed.X, placed.Y));
                break;
            case "GSC":
                var spawned = TestClient.Read<SpawnUnitMessage>(message, SpawnUnitMessage.TryRead);
                var info = spawned.HeroInfo;
                Spawn(info.Id, TeamID.RED, info.TemplateId, info.Level, info.Spells, info.Stats, new GridPoint(spawned.X, spawned.Y));
                break;
            case "GST":
                var turn = TestClient.Read<ChangeTurnMessage>(message, ChangeTurnMessage.TryRead);
                Turns.Add((turn.Turn, turn.TurnsLeft));
                TurnChanges++;
                if (State.Phase == BattlePhase.Preparation)
                {
                    State.StartTurns();
                }
                else
                {
                    Assert.True(State.EndTurn(State.Turn));
                }

                Assert.Equal(BattlePhase.Turns, State.Phase);
                _waiting = false;
                _unsynced = true;
                break;
            case "MB":
                var text = TestClient.Read<MessageBoxMessage>(message, MessageBoxMessage.TryRead).Text;
                MessageBoxes.Add(text);

                // Only the answer to "TEST" settles the copy: another box (a battle lost with its server, say) may
                // come while that answer is still on its way.
                if (_syncing && text == HeardText)
                {
                    _syncing = false;
                    _unsynced = false;
                }

                break;
            case "GRP":
                var taken = TestClient.Read<PrepRemovalRequest>(message, PrepRemovalRequest.TryRead);
                var back = State.HeroById(taken.HeroId)!;
                Assert.Null(State.Remove(back.Team, back.Id));
                break;
            case "GAM":
                var move = TestClient.Read<MoveUnitRequest>(message, MoveUnitRequest.TryRead);
                var mover = State.HeroById(move.HeroId)!;
                Assert.Null(State.Move(mover.Team, mover.Id, new GridPoint(move.X, move.Y)));
                _waiting = false;
                break;
            case "GAS":
                var cast = TestClient.Read<AttackRequest>(message, AttackRequest.TryRead);
                var caster = State.HeroById(cast.HeroId)!;
                Assert.Null(State.Cast(caster.Team, caster.Id, cast.SpellId, new GridPoint(cast.X, cast.Y), out var changes));
                changes.ForEach(_expectedChanges.Enqueue);
                _waiting = false;
                break;
            case "GAR":
                var action = TestClient.Read<ActionResponseMessage>(message, ActionResponseMessage.TryRead);
                Assert.Equal(MessageValue.HealthChangeAction, action.Action);
                Assert.True(_expectedChanges.TryDequeue(out var expected), "A health change came that the cast does not give.");
                Assert.Equal(expected, new HealthChange(action.TargetId, action.Value));
                break;
            default:
                break;
        }
    }

    private void Spawn(int id, TeamID team, int templateId, int level, IReadOnlyList<int> spells, StatsInfo stats, GridPoint at)
    {
        StatsShown[id] = stats;
        var full = BattleBalance.StatsOf(BattleFixture.Catalog.Heroes[templateId], level);
        var hero = new BattleHero(id, team, 0, templateId, level, spells,
            new BattleStats(Math.Max(full.Health, stats.Health), stats.Attack, stats.Shield, stats.Movement),
            at);

        // A hero shown again after a new sign-in may stand anywhere and be wounded: it is placed in its zone, then
        // stood on its cell with its health.
        var cell = hero.Cell;
        if (!BattleSides.IsPlacementCell(team, cell) || State.HeroAt(cell) != null)
        {
            hero.Cell = GridSize.Field.Cells().First(c => BattleSides.IsPlacementCell(team, c) && State.HeroAt(c) == null);
        }

        Assert.Null(State.Place(hero, out _));
        hero.Cell = cell;
        hero.Health = stats.Health;
    }

    private async Task ActAsync()
    {
        if (Manual || _waiting || _syncing || State.Phase != BattlePhase.Turns || State.Turn != TeamID.BLUE || _expectedChanges.Count > 0)
        {
            return;
        }

        // A turn change may come with another right behind it (the RED player's screen is put on the opponent's
        // turn that way): an answered "TEST" shows that nothing sent before it is still on its way.
        if (_unsynced)
        {
            _syncing = true;
            await _client.SendAsync(new HeaderOnlyRequest(MessageKind.Test).Write());
            return;
        }

        _waiting = true;
        if (Plays && _brain.NextAction(State, TeamID.BLUE) is { } action)
        {
            await _client.SendAsync(action.IsCast
                ? new AttackRequest(action.HeroId, action.SpellId!.Value, action.Cell.X, action.Cell.Y).Write()
                : new MoveUnitRequest(action.HeroId, action.Cell.X, action.Cell.Y).Write());
        }
        else
        {
            await _client.SendAsync(new HeaderOnlyRequest(MessageKind.EndTurn).Write());
        }
    }
}
