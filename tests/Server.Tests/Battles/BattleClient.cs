using System.Text.Json;

using Ninefold.Rules;
using Ninefold.Rules.Geometry;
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
    private readonly ComputerOpponent _brain = new(BattleFixture.Catalog);
    private readonly Queue<HealthChange> _expectedChanges = new();
    private readonly Dictionary<int, JsonElement> _ownedHeroes = [];
    private bool _waiting;
    private bool _unsynced;
    private bool _syncing;

    public BattleClient(TestClient client, IReadOnlyList<JsonElement> profile)
    {
        _client = client;
        AccountId = profile.First(m => TestClient.Kind(m) == "AD").GetProperty("account").GetProperty("id").GetInt32();
        foreach (var hero in profile.First(m => TestClient.Kind(m) == "HL").GetProperty("heroes").EnumerateArray())
        {
            _ownedHeroes[hero.GetProperty("id").GetInt32()] = hero;
        }
    }

    public int AccountId { get; }

    public IReadOnlyCollection<int> OwnedHeroIds => _ownedHeroes.Keys;

    public BattleState State { get; private set; } = BattleFixture.NewBattle();

    /// <summary>Every kind received, in order.</summary>
    public List<string> Received { get; } = [];

    /// <summary>Plays false to stand still and only end its turns.</summary>
    public bool Plays { get; init; } = true;

    /// <summary>Turns begun, as this player's screen counts them.</summary>
    public int TurnChanges { get; private set; }

    public TestClient Connection => _client;

    /// <summary>Sends "GCL" and waits for the load state, starting a new copy of the battle.</summary>
    public async Task LoadAsync()
    {
        State = BattleFixture.NewBattle();
        _waiting = false;
        _expectedChanges.Clear();
        await _client.SendAsync("GCL", null);
        Assert.Equal(1, (await NextAsync("GSL")).GetProperty("state").GetInt32());
    }

    /// <summary>Places its owned heroes from the top of its two columns down, each confirmed by "GPC".</summary>
    public async Task PlaceAllAsync()
    {
        var cells = GridSize.Field.Cells().Where(c => BattleSides.IsPlacementCell(TeamID.BLUE, c)).Reverse().ToList();
        foreach (var (id, cell) in _ownedHeroes.Keys.Order().Take(4).Zip(cells))
        {
            await _client.SendAsync("GSP", new { owner_id = AccountId, hero_id = id, x = (double)cell.X, y = (double)cell.Y });
            var placed = await NextAsync("GPC");
            Assert.Equal((id, cell.X, cell.Y), (placed.GetProperty("hero_id").GetInt32(), placed.GetProperty("x").GetInt32(), placed.GetProperty("y").GetInt32()));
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

    /// <summary>Plays until "GEG", which it returns.</summary>
    public Task<JsonElement> PlayToEndAsync() => NextAsync("GEG");

    private void Apply(string kind, JsonElement message)
    {
        switch (kind)
        {
            case "GPC":
                var id = message.GetProperty("hero_id").GetInt32();
                var owned = _ownedHeroes[id];
                Spawn(id, TeamID.BLUE, owned.GetProperty("template_id").GetInt32(), owned.GetProperty("level").GetInt32(),
                    [.. Enumerable.Range(1, 4).Select(s => owned.GetProperty($"spell{s}").GetInt32())], message);
                break;
            case "GSC":
                var info = message.GetProperty("hero_info");
                var spells = info.GetProperty("spells");
                Spawn(info.GetProperty("id").GetInt32(), TeamID.RED, int.Parse(info.GetProperty("template").GetString()!, System.Globalization.CultureInfo.InvariantCulture),
                    info.GetProperty("level").GetInt32(), [.. Enumerable.Range(1, 4).Select(s => spells.GetProperty($"{s}").GetInt32())], message, info);
                break;
            case "GST":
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
            case "MB" when _syncing:
                _syncing = false;
                _unsynced = false;
                break;
            case "GAM":
                var mover = State.HeroById(message.GetProperty("hero_id").GetInt32())!;
                Assert.Null(State.Move(mover.Team, mover.Id, Cell(message)));
                _waiting = false;
                break;
            case "GAS":
                var caster = State.HeroById(message.GetProperty("hero_id").GetInt32())!;
                Assert.Null(State.Cast(caster.Team, caster.Id, message.GetProperty("spell_id").GetInt32(), Cell(message), out var changes));
                changes.ForEach(_expectedChanges.Enqueue);
                _waiting = false;
                break;
            case "GAR":
                Assert.Equal(1, message.GetProperty("action").GetInt32());
                Assert.True(_expectedChanges.TryDequeue(out var expected), "A health change came that the cast does not give.");
                Assert.Equal(expected, new HealthChange(message.GetProperty("targetId").GetInt32(), message.GetProperty("value").GetInt32()));
                break;
            default:
                break;
        }
    }

    private void Spawn(int id, TeamID team, int templateId, int level, IReadOnlyList<int> spells, JsonElement message, JsonElement? info = null)
    {
        var stats = (info ?? message).GetProperty("stats");
        var full = BattleBalance.StatsOf(BattleFixture.Catalog.Heroes[templateId], level);
        var hero = new BattleHero(id, team, 0, templateId, level, spells,
            new BattleStats(Math.Max(full.Health, stats.GetProperty("health").GetInt32()), stats.GetProperty("attack").GetInt32(), stats.GetProperty("shield").GetInt32(), stats.GetProperty("movement").GetInt32()),
            Cell(message));

        // A hero shown again after a new sign-in may stand anywhere and be wounded: it is placed in its zone, then
        // stood on its cell with its health.
        var cell = hero.Cell;
        if (!BattleSides.IsPlacementCell(team, cell) || State.HeroAt(cell) != null)
        {
            hero.Cell = GridSize.Field.Cells().First(c => BattleSides.IsPlacementCell(team, c) && State.HeroAt(c) == null);
        }

        Assert.Null(State.Place(hero, out _));
        hero.Cell = cell;
        hero.Health = stats.GetProperty("health").GetInt32();
    }

    private async Task ActAsync()
    {
        if (_waiting || _syncing || State.Phase != BattlePhase.Turns || State.Turn != TeamID.BLUE || _expectedChanges.Count > 0)
        {
            return;
        }

        // A turn change may come with another right behind it (the RED player's screen is put on the opponent's
        // turn that way): an answered "TEST" shows that nothing sent before it is still on its way.
        if (_unsynced)
        {
            _syncing = true;
            await _client.SendAsync("TEST", null);
            return;
        }

        _waiting = true;
        if (Plays && _brain.NextAction(State, TeamID.BLUE) is { } action)
        {
            if (action.IsCast)
            {
                await _client.SendAsync("GAS", new { hero_id = action.HeroId, spell_id = action.SpellId, x = action.Cell.X, y = action.Cell.Y });
            }
            else
            {
                await _client.SendAsync("GAM", new { hero_id = action.HeroId, x = action.Cell.X, y = action.Cell.Y });
            }
        }
        else
        {
            await _client.SendAsync("GET", null);
        }
    }

    private static GridPoint Cell(JsonElement message) => new(message.GetProperty("x").GetInt32(), message.GetProperty("y").GetInt32());
}
