using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

using Ninefold.Identity;
using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Battles;

namespace Ninefold.ServerLoad;

/// <summary>
/// One load player: signs in a new account, asks for a story fight and plays it to its end with the computer's own
/// choices on a copy of the field it builds from the server's messages. It counts every message and times each of
/// its requests (a walk, a cast, the end of its turn) until the server's answer to it.
/// </summary>
internal sealed class BattlePlayer(LoadClient client, ContentCatalog content)
{
    private readonly ComputerOpponent _brain = new(content);
    private readonly Dictionary<int, JsonElement> _owned = [];
    private BattleState _state = new(content, 4);
    private long _sentAt;
    private int _accountId;

    /// <summary>Messages sent and received.</summary>
    public int Messages { get; private set; }

    /// <summary>Request-to-answer times in ticks of <see cref="Stopwatch"/>.</summary>
    public List<long> Latencies { get; } = [];

    /// <summary>Signs in a new account on <paramref name="uri"/>.</summary>
    public async Task SignInAsync(Uri uri, CancellationToken cancellationToken)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var issuer = new DeviceTokenIssuer(key);
        await client.ConnectAsync(uri, cancellationToken);
        await client.ReceiveAsync("HC", cancellationToken);
        await client.SendAsync(JsonSerializer.Serialize(new Dictionary<string, string> { ["msgHeader"] = "HC", ["google_id"] = issuer.CreateToken(GameServerAddress.Format(uri.Scheme, uri.Host, uri.Port)), ["version"] = "102" }), cancellationToken);
        await client.ReceiveAsync("CA", cancellationToken);
        await client.SendAsync(JsonSerializer.Serialize(new Dictionary<string, object> { ["msgHeader"] = "CC", ["nickname"] = "Fighter " + issuer.AccountKey[..8].Replace('-', '_'), ["start_hero"] = 1 }), cancellationToken);
        using var account = JsonDocument.Parse(await client.ReceiveAsync("AD", cancellationToken));
        _accountId = account.RootElement.GetProperty("account").GetProperty("id").GetInt32();
        using var heroes = JsonDocument.Parse(await client.ReceiveAsync("HL", cancellationToken));
        foreach (var hero in heroes.RootElement.GetProperty("heroes").EnumerateArray())
        {
            _owned[hero.GetProperty("id").GetInt32()] = hero.Clone();
        }

        await client.ReceiveAsync("VA", cancellationToken);
    }

    /// <summary>Fights story map <paramref name="mapId"/> to its end.</summary>
    public async Task FightAsync(int mapId, CancellationToken cancellationToken)
    {
        _state = new BattleState(content, 4);
        await SendAsync($"{{\"msgHeader\":\"FS\",\"type\":\"TEST\",\"map_id\":{mapId}}}", timed: false, cancellationToken);
        await NextAsync("FS", cancellationToken);
        await SendAsync("{\"msgHeader\":\"GCL\"}", timed: false, cancellationToken);
        await NextAsync("GSL", cancellationToken);
        _state.StartPreparation();
        foreach (var (id, y) in _owned.Keys.Order().Take(4).Select((id, i) => (id, 4 - i)))
        {
            await SendAsync(string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GSP\",\"owner_id\":{_accountId},\"hero_id\":{id},\"x\":0.0,\"y\":{y}.0}}"), timed: false, cancellationToken);
            await NextAsync("GPC", cancellationToken);
        }

        await SendAsync("{\"msgHeader\":\"GSR\",\"ready\":true}", timed: false, cancellationToken);
        await NextAsync("GEG", cancellationToken);
        await client.ReceiveAsync("PovertyInfo", cancellationToken);
        Messages += 6;
    }

    private async Task NextAsync(string kind, CancellationToken cancellationToken)
    {
        while (true)
        {
            var text = await client.ReceiveAsync(null, cancellationToken);
            Messages++;
            using var document = JsonDocument.Parse(text);
            var message = document.RootElement;
            var received = message.GetProperty("msgHeader").GetString();
            if (Apply(received, message) && _sentAt != 0)
            {
                Latencies.Add(Stopwatch.GetTimestamp() - _sentAt);
                _sentAt = 0;
            }

            if (received == kind)
            {
                return;
            }

            await ActAsync(cancellationToken);
        }
    }

    // True for the messages that answer a timed request.
    private bool Apply(string? kind, JsonElement message)
    {
        switch (kind)
        {
            case "GPC":
                var owned = _owned[message.GetProperty("hero_id").GetInt32()];
                Spawn(message.GetProperty("hero_id").GetInt32(), TeamID.BLUE, owned.GetProperty("template_id").GetInt32(), owned.GetProperty("level").GetInt32(),
                    [.. Enumerable.Range(1, 4).Select(s => owned.GetProperty($"spell{s}").GetInt32())], message, message);
                return false;
            case "GSC":
                var info = message.GetProperty("hero_info");
                var spells = info.GetProperty("spells");
                Spawn(info.GetProperty("id").GetInt32(), TeamID.RED, int.Parse(info.GetProperty("template").GetString()!, CultureInfo.InvariantCulture), info.GetProperty("level").GetInt32(),
                    [.. Enumerable.Range(1, 4).Select(s => spells.GetProperty(s.ToString(CultureInfo.InvariantCulture)).GetInt32())], message, info);
                return false;
            case "GST":
                if (_state.Phase == BattlePhase.Preparation)
                {
                    _state.StartTurns();
                }
                else
                {
                    _state.EndTurn(_state.Turn);
                }

                return true;
            case "GAM":
                var mover = _state.HeroById(message.GetProperty("hero_id").GetInt32())!;
                Check(_state.Move(mover.Team, mover.Id, Cell(message)));
                return mover.Team == TeamID.BLUE;
            case "GAS":
                var caster = _state.HeroById(message.GetProperty("hero_id").GetInt32())!;
                Check(_state.Cast(caster.Team, caster.Id, message.GetProperty("spell_id").GetInt32(), Cell(message), out _));
                return caster.Team == TeamID.BLUE;
            default:
                return false;
        }
    }

    private void Spawn(int id, TeamID team, int templateId, int level, IReadOnlyList<int> spells, JsonElement message, JsonElement info)
    {
        var stats = info.GetProperty("stats");
        var hero = new BattleHero(id, team, 0, templateId, level, spells,
            new BattleStats(stats.GetProperty("health").GetInt32(), stats.GetProperty("attack").GetInt32(), stats.GetProperty("shield").GetInt32(), stats.GetProperty("movement").GetInt32()),
            Cell(message));
        Check(_state.Place(hero, out _));
    }

    private async Task ActAsync(CancellationToken cancellationToken)
    {
        if (_sentAt != 0 || _state.Phase != BattlePhase.Turns || _state.Turn != TeamID.BLUE)
        {
            return;
        }

        var action = _brain.NextAction(_state, TeamID.BLUE);
        var request = action switch
        {
            null => "{\"msgHeader\":\"GET\"}",
            { IsCast: true } => string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GAS\",\"hero_id\":{action.HeroId},\"spell_id\":{action.SpellId},\"x\":{action.Cell.X},\"y\":{action.Cell.Y}}}"),
            _ => string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GAM\",\"hero_id\":{action.HeroId},\"x\":{action.Cell.X},\"y\":{action.Cell.Y}}}"),
        };
        await SendAsync(request, timed: true, cancellationToken);
    }

    private async Task SendAsync(string text, bool timed, CancellationToken cancellationToken)
    {
        if (timed)
        {
            _sentAt = Stopwatch.GetTimestamp();
        }

        Messages++;
        await client.SendAsync(text, cancellationToken);
    }

    // The copy follows the server; a step it cannot follow means the two disagree, which the run must not hide.
    private static void Check(string? refusal)
    {
        if (refusal != null)
        {
            throw new InvalidOperationException($"The server sent a step the rules refuse: {refusal}.");
        }
    }

    private static GridPoint Cell(JsonElement message) => new(message.GetProperty("x").GetInt32(), message.GetProperty("y").GetInt32());
}
