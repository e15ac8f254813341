using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;

using Microsoft.Extensions.Logging;

using Ninefold.Rules.Messages;
using Ninefold.Server.Accounts;
using Ninefold.Server.Battles;
using Ninefold.Server.Hosting;
using Ninefold.Server.Messages;
using Ninefold.Server.Players;

namespace Ninefold.Server.Connections;

/// <summary>
/// The requests one connection takes, by message kind. Each request is read by its kind's strict reader, the one the
/// client's request value is written for; each handler checks what was read first (false when a key was missing or
/// of the wrong type), then asks the sign-in or the account's grain, then sends what came of it.
/// Before the sign-in only the answer to the greeting is taken; a client that must update is no longer answered.
/// </summary>
internal sealed class RequestHandlers
{
    /// <summary>
    /// The strict reader of every kind a client sends: the request value, or none when a key is missing or of the
    /// wrong type. The router reads each request through this table before its handler sees it.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, Func<JsonElement, object?>> Readers =
        new Dictionary<string, Func<JsonElement, object?>>(StringComparer.Ordinal)
        {
            [MessageKind.Hello] = m => HelloRequest.TryRead(m, out var r) ? r : null,
            [MessageKind.CreateCharacter] = m => CreateCharacterRequest.TryRead(m, out var r) ? r : null,
            [MessageKind.SetFormation] = m => SetFormationRequest.TryRead(m, out var r) ? r : null,
            [MessageKind.DeleteFormation] = ReadHeaderOnly,
            [MessageKind.UseItem] = m => UseItemRequest.TryRead(m, out var r) ? r : null,
            [MessageKind.AdReward] = ReadHeaderOnly,
            [MessageKind.Test] = ReadHeaderOnly,
            [MessageKind.CheatWin] = ReadHeaderOnly,
            [MessageKind.StartFight] = m => StartFightRequest.TryRead(m, out var r) ? r : null,
            [MessageKind.StoryStages] = ReadHeaderOnly,
            [MessageKind.CancelMatchmaking] = ReadHeaderOnly,
            [MessageKind.ClientLoaded] = ReadHeaderOnly,
            [MessageKind.SetPrepCharacters] = m => PrepPlacementRequest.TryRead(m, out var r) ? r : null,
            [MessageKind.ChangeReadyState] = m => ReadyRequest.TryRead(m, out var r) ? r : null,
            [MessageKind.RemovePrepCharacter] = m => PrepRemovalRequest.TryRead(m, out var r) ? r : null,
            [MessageKind.EndTurn] = ReadHeaderOnly,
            [MessageKind.MoveUnit] = m => MoveUnitRequest.TryRead(m, out var r) ? r : null,
            [MessageKind.Attack] = m => AttackRequest.TryRead(m, out var r) ? r : null,
        };

    // One table for every connection: each handler is called on the connection's own handlers, so a connection
    // holds no table of its own (an idle connection's largest part after the socket's).
    private static readonly Dictionary<string, Route> Routes = new(StringComparer.Ordinal)
    {
        [MessageKind.Hello] = new((h, read) => h.Hello(read), IsGreeting: true),
        [MessageKind.CreateCharacter] = new((h, read) => h.CreateCharacter(read)),
        [MessageKind.SetFormation] = new((h, read) => h.PlaceHero(read)),
        [MessageKind.DeleteFormation] = new((h, read) => h.ClearFormation(read)),
        [MessageKind.UseItem] = new((h, read) => h.UseItem(read)),
        [MessageKind.AdReward] = new((h, read) => h.ClaimAdReward(read)),
        [MessageKind.Test] = new((h, read) => h.Test(read)),
        [MessageKind.CheatWin] = new((h, read) => h.CheatWin(read)),
        [MessageKind.StartFight] = new((h, read) => h.StartFight(read)),
        [MessageKind.StoryStages] = new((h, read) => h.StoryStages(read)),
        [MessageKind.CancelMatchmaking] = new((h, read) => h.CancelMatchmaking(read)),
        [MessageKind.ClientLoaded] = new((h, _) => h.Battle(new LoadCommand())),
        [MessageKind.SetPrepCharacters] = new((h, read) => read is PrepPlacementRequest r
            ? h.Battle(new PlaceCommand(r.OwnerId, r.HeroId, (int)r.X, (int)r.Y)) // the read takes whole cells only
            : Task.FromResult(false)),
        [MessageKind.ChangeReadyState] = new((h, read) => read is ReadyRequest r ? h.Battle(new ReadyCommand(r.Ready)) : Task.FromResult(false)),
        [MessageKind.RemovePrepCharacter] = new((h, read) => read is PrepRemovalRequest r ? h.Battle(new TakeBackCommand(r.HeroId)) : Task.FromResult(false)),
        [MessageKind.EndTurn] = new((h, _) => h.Battle(new EndTurnCommand())),
        [MessageKind.MoveUnit] = new((h, read) => read is MoveUnitRequest r ? h.Battle(new MoveCommand(r.HeroId, r.X, r.Y)) : Task.FromResult(false)),
        [MessageKind.Attack] = new((h, read) => read is AttackRequest r ? h.Battle(new CastCommand(r.HeroId, r.SpellId, r.X, r.Y)) : Task.FromResult(false)),
    };

    // 1013, which the WebSocket enumeration has no name for.
    private const WebSocketCloseStatus TryAgainLater = (WebSocketCloseStatus)1013;

    private readonly PlayerSocket _socket;
    private readonly SignIn _signIn;
    private readonly ConnectionSlot _slot;
    private readonly IPlayerConnection _observer;
    private readonly ILogger _logger;
    private Stage _stage = Stage.AwaitingHello;
    private string _kind = string.Empty;

    /// <summary>
    /// Handlers that answer on <paramref name="socket"/> and sign in with <paramref name="signIn"/> for
    /// <paramref name="observer"/>, counting each sign-in against the address of <paramref name="slot"/>.
    /// </summary>
    public RequestHandlers(PlayerSocket socket, SignIn signIn, ConnectionSlot slot, IPlayerConnection observer, ILogger logger)
    {
        _socket = socket;
        _signIn = signIn;
        _slot = slot;
        _observer = observer;
        _logger = logger;
    }

    private enum Stage
    {
        AwaitingHello,
        Outdated,
        SignedIn,
    }

    /// <summary>The session, once signed in.</summary>
    public PlayerSession? Session { get; private set; }

    private PlayerSession Current => Session ?? throw new InvalidOperationException("The connection is not signed in.");

    /// <summary>Handles one request of <paramref name="kind"/>.</summary>
    public async Task HandleAsync(string kind, JsonElement message)
    {
        _kind = kind;
        var started = Stopwatch.GetTimestamp();
        var known = Routes.TryGetValue(kind, out var route);
        try
        {
            await HandleRouteAsync(kind, known, route, message);
        }
        finally
        {
            ServerMetrics.MessageHandled(kind, known, Stopwatch.GetElapsedTime(started));
        }
    }

    private async Task HandleRouteAsync(string kind, bool known, Route route, JsonElement message)
    {
        var ignored = _stage switch
        {
            Stage.AwaitingHello when !route.IsGreeting => "before the sign-in",
            Stage.Outdated => "from a client that must update",
            Stage.SignedIn when !known => "as a kind the server does not take",
            Stage.SignedIn when route.IsGreeting => "after the sign-in",
            _ => null,
        };
        if (ignored != null)
        {
            Ignore(kind, ignored);
            return;
        }

        if (!await route.Handle(this, Readers[kind](message)) && _socket.BadMessages.Allow())
        {
            _logger.LogWarning("Connection {Who}: ignored {Kind} with missing keys or keys of the wrong type", _socket.Who, LogText.Printable(kind));
        }
    }

    private async Task<bool> Hello(object? read)
    {
        if (read is not HelloRequest hello)
        {
            _logger.LogWarning("Connection {Who}: refused HC without text google_id and version", _socket.Who);
            ServerMetrics.Refused("unreadable");
            _socket.Close(WebSocketCloseStatus.PolicyViolation, "sign-in refused", "Your game sent a sign-in the server cannot read. Update the game, then connect again.");
            return true;
        }

        // Counted before the token is checked: checking costs a signature verification, and an address that keeps
        // making throw-away keys is what the limit stops.
        if (!_slot.TrySignIn())
        {
            ServerMetrics.Refused("rate_limited");
            _socket.Close(TryAgainLater, "try again later", "Too many sign-ins came from your address just now. Wait a minute, then connect again.");
            return true;
        }

        // A connection takes a player's place only now: one that upgrades and never signs in stays within the
        // budget of connections without a player.
        if (!_slot.TryTakePlace())
        {
            ServerMetrics.Refused("server_full");
            _socket.Close(TryAgainLater, "server full", "The server is full just now. Try again in a little while.");
            return true;
        }

        var result = await _signIn.AnswerAsync(hello.GoogleId, hello.Version, _observer);
        if (result.Refusal is { } refusal)
        {
            _socket.Close(WebSocketCloseStatus.PolicyViolation, "sign-in refused", refusal);
            return true;
        }

        _socket.GreetingAnswered();
        if (result.IsOutdated)
        {
            _stage = Stage.Outdated;
            _socket.Send(ServerMessages.PleaseUpdate());
            return true;
        }

        Session = result.Session;
        _stage = Stage.SignedIn;
        OutcomeMessages.Deliver(_socket, result.Opening!);
        return true;
    }

    private async Task<bool> CreateCharacter(object? read)
    {
        if (read is not CreateCharacterRequest request)
        {
            return false;
        }

        var session = Current;
        Deliver(await session.Account.CreateCharacter(session.Id, session.Reference, request.Nickname, request.StartHero));
        return true;
    }

    private async Task<bool> PlaceHero(object? read)
    {
        if (read is not SetFormationRequest request)
        {
            return false;
        }

        var session = Current;
        // The read takes whole cells only, so the floats convert exactly.
        Deliver(await session.Account.PlaceHero(session.Id, session.Reference, request.Id, (int)request.X, (int)request.Y));
        return true;
    }

    private async Task<bool> ClearFormation(object? read)
    {
        var session = Current;
        Deliver(await session.Account.ClearFormation(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> UseItem(object? read)
    {
        if (read is not UseItemRequest request)
        {
            return false;
        }

        var session = Current;
        Deliver(await session.Account.UseItem(session.Id, session.Reference, request.Id, request.Qty));
        return true;
    }

    private async Task<bool> ClaimAdReward(object? read)
    {
        var session = Current;
        Deliver(await session.Account.ClaimAdReward(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> StoryStages(object? read)
    {
        var session = Current;
        Deliver(await session.Account.StoryStages(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> CancelMatchmaking(object? read)
    {
        var session = Current;
        Deliver(await session.Account.CancelMatchmaking(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> Test(object? read)
    {
        var session = Current;
        Deliver(await session.Account.Test(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> CheatWin(object? read)
    {
        var session = Current;
        Deliver(await session.Account.CheatWin(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> StartFight(object? read)
    {
        if (read is not StartFightRequest request)
        {
            return false;
        }

        var session = Current;
        Deliver(await session.Account.StartFight(session.Id, session.Reference, session.ServerId, request.MapId));
        return true;
    }

    // The account's grain checks the session and finds its battle; the battle checks the request against the seat.
    private async Task<bool> Battle(BattleCommand command)
    {
        var session = Current;
        Deliver(await session.Account.Battle(session.Id, session.Reference, command));
        return true;
    }

    // Refused and declined requests are logged within the connection's share of lines and counted: a client that
    // keeps sending them is closed.
    private void Deliver(AccountOutcome outcome)
    {
        switch (outcome)
        {
            case Refused refused:
                _socket.CountRefusal();
                if (_socket.Refusals.Allow())
                {
                    _logger.LogInformation("Connection {Who}: refused {Kind}: {Reason}", _socket.Who, LogText.Printable(_kind), refused.Reason);
                }

                break;
            case Declined declined:
                _socket.CountRefusal();
                if (_socket.Refusals.Allow())
                {
                    _logger.LogInformation("Connection {Who}: ignored {Kind}: {Why}", _socket.Who, LogText.Printable(_kind), declined.Why);
                }

                break;
        }

        OutcomeMessages.Deliver(_socket, outcome);
    }

    private void Ignore(string kind, string why)
    {
        if (_socket.BadMessages.Allow())
        {
            _logger.LogWarning("Connection {Who}: ignored {Kind} {Why}", _socket.Who, LogText.Printable(kind), why);
        }
    }

    private static object? ReadHeaderOnly(JsonElement message) => HeaderOnlyRequest.TryRead(message, out var request) ? request : null;

    private readonly record struct Route(Func<RequestHandlers, object?, Task<bool>> Handle, bool IsGreeting = false);
}
