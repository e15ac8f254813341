/*
 * Plays whole fights against a server by keeping a local BattleState in step with the messages
 * received. SignInAsync must run first, as it fills the account id and owned heroes that
 * FightAsync needs. During a fight NextAsync is the engine: it reads a message, applies it to the
 * copy, records a latency if the message answers a timed request, and lets ActAsync send the next
 * move. The copy changes only on the server's messages, never when a request is sent.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

using Ninefold.Identity;
using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Server.Battles;

namespace Ninefold.ServerLoad;

/// <summary>
/// One load player: signs in a new account, asks for a story fight and plays it to its end with the computer's own
/// choices on a copy of the field it builds from the server's messages. It counts every message and times each of
/// its requests (a walk, a cast, the end of its turn) until the server's answer to it.
/// </summary>
internal sealed class BattlePlayer(LoadClient client, ContentCatalog content) : IDisposable
{
    private readonly ComputerOpponent _brain = new(content);
    /// <summary>
    /// Kept for the player's whole life, because signing in again with a token from the same key is
    /// what leads back to the same account.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private LoadClient _client = client;
    private readonly Dictionary<int, HeroEntry> _owned = [];
    private BattleState _state = new(content, 4);
    /// <summary>
    /// Timestamp of the timed request still waiting for its answer, or 0 when there is none.
    /// ActAsync sends nothing while it is set, so at most one timed request is open at a time.
    /// </summary>
    private long _sentAt;
    private int _accountId;

    /// <summary>Messages sent and received.</summary>
    public int Messages { get; private set; }

    /// <summary>Each request's answer: when it came (a <see cref="Stopwatch"/> timestamp) and how long after the request, in ticks.</summary>
    public List<(long At, long Ticks)> Latencies { get; } = [];

    /// <summary>Battles played to their end.</summary>
    public int Battles => BattleEnds.Count;

    /// <summary>When each battle ended, as <see cref="Stopwatch"/> timestamps.</summary>
    public List<long> BattleEnds { get; } = [];

    /// <summary>The connection the player plays over.</summary>
    public LoadClient Client => _client;

    /// <summary>Signs in a new account on <paramref name="uri"/>.</summary>
    public async Task SignInAsync(Uri uri, CancellationToken cancellationToken)
    {
        var issuer = new DeviceTokenIssuer(_key);
        await _client.ConnectAsync(uri, cancellationToken);
        await _client.ReceiveAsync("HC", cancellationToken);
        var token = issuer.CreateToken(GameServerAddress.Format(uri.Scheme, uri.Host, uri.Port));
        await _client.SendAsync(new HelloRequest(token, MessageValue.ClientVersion.ToString(CultureInfo.InvariantCulture)).Write(), cancellationToken);
        await _client.ReceiveAsync("CA", cancellationToken);
        // The name uses the first 8 characters of the account key with each hyphen turned into an
        // underscore, so a key starting "ab-cd123" gives "Fighter ab_cd123".
        await _client.SendAsync(new CreateCharacterRequest("Fighter " + issuer.AccountKey[..8].Replace('-', '_'), 1).Write(), cancellationToken);
        _accountId = LoadClient.Read<AccountMessage>(await _client.ReceiveAsync("AD", cancellationToken), AccountMessage.TryRead).Account.Id;
        foreach (var hero in LoadClient.Read<HeroListMessage>(await _client.ReceiveAsync("HL", cancellationToken), HeroListMessage.TryRead).Heroes)
        {
            _owned[hero.Id] = hero;
        }

        await _client.ReceiveAsync("VA", cancellationToken);
    }

    /// <summary>Closes the connection and signs the same account in again over <paramref name="fresh"/>, landing in the village.</summary>
    public async Task SignInAgainAsync(LoadClient fresh, Uri uri, CancellationToken cancellationToken)
    {
        // The old connection is closed before the new one signs in. No character is created this
        // time, so the village message follows the hello directly, and the account id and owned
        // heroes from the first sign-in stay in use.
        await _client.DisposeAsync();
        _client = fresh;
        var issuer = new DeviceTokenIssuer(_key);
        await _client.ConnectAsync(uri, cancellationToken);
        await _client.ReceiveAsync("HC", cancellationToken);
        var token = issuer.CreateToken(GameServerAddress.Format(uri.Scheme, uri.Host, uri.Port));
        await _client.SendAsync(new HelloRequest(token, MessageValue.ClientVersion.ToString(CultureInfo.InvariantCulture)).Write(), cancellationToken);
        await _client.ReceiveAsync("VA", cancellationToken);
    }

    /// <inheritdoc />
    public void Dispose() => _key.Dispose();

    /// <summary>Fights story map <paramref name="mapId"/> to its end.</summary>
    public async Task FightAsync(int mapId, CancellationToken cancellationToken)
    {
        // A fresh copy for each fight, so that no hero or turn of the last one remains.
        _state = new BattleState(content, 4);
        await SendAsync(new StartFightRequest(MessageValue.StoryFightType, mapId).Write(), timed: false, cancellationToken);
        await NextAsync("FS", cancellationToken);
        await SendAsync(new HeaderOnlyRequest(MessageKind.ClientLoaded).Write(), timed: false, cancellationToken);
        await NextAsync("GSL", cancellationToken);
        // Must come before the placements, since each GPC answer puts a hero on the copy while it
        // is in preparation.
        _state.StartPreparation();
        // Places the four owned heroes with the lowest ids in column 0, from row 4 down to row 1:
        // the first gets y 4 and the fourth y 1. Each placement waits for its answer before the
        // next is sent.
        foreach (var (id, y) in _owned.Keys.Order().Take(4).Select((id, i) => (id, 4 - i)))
        {
            await SendAsync(new PrepPlacementRequest(_accountId, id, 0, y).Write(), timed: false, cancellationToken);
            await NextAsync("GPC", cancellationToken);
        }

        await SendAsync(new ReadyRequest(true).Write(), timed: false, cancellationToken);
        // The whole battle is played inside this one call, which returns only when the GEG message
        // arrives.
        await NextAsync("GEG", cancellationToken);
        await _client.ReceiveAsync("PovertyInfo", cancellationToken);
        Messages += 6;
        BattleEnds.Add(Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// Handles messages until one of the given kind has been applied, then returns without acting
    /// on it. After any other message the player gets a chance to act, so a wait for a later
    /// message also plays the turns in between.
    /// </summary>
    private async Task NextAsync(string kind, CancellationToken cancellationToken)
    {
        while (true)
        {
            var text = await _client.ReceiveAsync(null, cancellationToken);
            Messages++;
            using var document = JsonDocument.Parse(text);
            var message = document.RootElement;
            var received = LoadClient.Read<HeaderOnlyRequest>(message, HeaderOnlyRequest.TryRead).Kind;
            // Apply stands first so that it runs for every message, even when no request is being
            // timed. Clearing the timestamp makes one answer count once and lets ActAsync send
            // again.
            if (Apply(received, message) && _sentAt != 0)
            {
                var now = Stopwatch.GetTimestamp();
                Latencies.Add((now, now - _sentAt));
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
    private bool Apply(string kind, JsonElement message)
    {
        switch (kind)
        {
            case "GPC":
                // This message is read only for the id, stats and cell; template, level and spells
                // come from the list kept at sign-in, so an id missing from that list throws.
                var placed = LoadClient.Read<PrepCharMessage>(message, PrepCharMessage.TryRead);
                var owned = _owned[placed.HeroId];
                Spawn(placed.HeroId, TeamID.BLUE, owned.TemplateId, owned.Level, owned.Spells, placed.Stats, new GridPoint(placed.X, placed.Y));
                return false;
            case "GSC":
                var spawned = LoadClient.Read<SpawnUnitMessage>(message, SpawnUnitMessage.TryRead);
                var info = spawned.HeroInfo;
                Spawn(info.Id, TeamID.RED, info.TemplateId, info.Level, info.Spells, info.Stats, new GridPoint(spawned.X, spawned.Y));
                return false;
            case "GST":
                // The first GST ends the preparation and starts the turns; each later one ends the
                // turn of whichever side has it. It always reports an answer, but when the
                // computer's side ends its turn no request is waiting, so no latency is recorded.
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
                var move = LoadClient.Read<MoveUnitRequest>(message, MoveUnitRequest.TryRead);
                var mover = _state.HeroById(move.HeroId)!;
                Check(_state.Move(mover.Team, mover.Id, new GridPoint(move.X, move.Y)));
                // Steps by the red side are applied too, but only a blue step can answer this
                // player's request.
                return mover.Team == TeamID.BLUE;
            case "GAS":
                var cast = LoadClient.Read<AttackRequest>(message, AttackRequest.TryRead);
                var caster = _state.HeroById(cast.HeroId)!;
                Check(_state.Cast(caster.Team, caster.Id, cast.SpellId, new GridPoint(cast.X, cast.Y), out _));
                return caster.Team == TeamID.BLUE;
            default:
                return false;
        }
    }

    private void Spawn(int id, TeamID team, int templateId, int level, IReadOnlyList<int> spells, StatsInfo stats, GridPoint at)
    {
        var hero = new BattleHero(id, team, 0, templateId, level, spells, new BattleStats(stats.Health, stats.Attack, stats.Shield, stats.Movement), at);
        Check(_state.Place(hero, out _));
    }

    private async Task ActAsync(CancellationToken cancellationToken)
    {
        // Acts only in the blue side's turn and only when the last timed request has been
        // answered; otherwise the choice would rest on a field that is about to change.
        if (_sentAt != 0 || _state.Phase != BattlePhase.Turns || _state.Turn != TeamID.BLUE)
        {
            return;
        }

        var action = _brain.NextAction(_state, TeamID.BLUE);
        // No action left means ending the turn, an action with a spell is a cast at the cell, and
        // one without a spell is a walk to it.
        var request = action switch
        {
            null => new HeaderOnlyRequest(MessageKind.EndTurn).Write(),
            { SpellId: { } spellId } => new AttackRequest(action.HeroId, spellId, action.Cell.X, action.Cell.Y).Write(),
            _ => new MoveUnitRequest(action.HeroId, action.Cell.X, action.Cell.Y).Write(),
        };
        await SendAsync(request, timed: true, cancellationToken);
    }

    private async Task SendAsync(string text, bool timed, CancellationToken cancellationToken)
    {
        // The clock starts before the send, so the time spent sending is part of the latency, and
        // the mark is in place before any answer can be read.
        if (timed)
        {
            _sentAt = Stopwatch.GetTimestamp();
        }

        Messages++;
        await _client.SendAsync(text, cancellationToken);
    }

    // The copy follows the server; a step it cannot follow means the two disagree, which the run must not hide.
    private static void Check(string? refusal)
    {
        // The rules return null for a step they accept and a reason for one they refuse.
        if (refusal != null)
        {
            throw new InvalidOperationException($"The server sent a step the rules refuse: {refusal}.");
        }
    }
}
