using System.Net.WebSockets;
using System.Text.Json;

using Microsoft.Extensions.Logging;

using Ninefold.Server.Accounts;
using Ninefold.Server.Messages;

namespace Ninefold.Server.Connections;

/// <summary>
/// The requests one connection takes, by message kind. Each handler reads and checks its keys first (false when they
/// are missing or of the wrong type), then asks the sign-in or the account's grain, then sends what came of it.
/// Before the sign-in only the answer to the greeting is taken; a client that must update is no longer answered.
/// </summary>
internal sealed class RequestHandlers
{
    // 1013, which the WebSocket enumeration has no name for.
    private const WebSocketCloseStatus TryAgainLater = (WebSocketCloseStatus)1013;

    private readonly Dictionary<string, Route> _routes;
    private readonly PlayerSocket _socket;
    private readonly SignIn _signIn;
    private readonly ConnectionSlot _slot;
    private readonly IPlayerConnection _observer;
    private readonly ILogger _logger;
    private Stage _stage = Stage.AwaitingHello;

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
        _routes = new Dictionary<string, Route>(StringComparer.Ordinal)
        {
            ["HC"] = new(Hello, IsGreeting: true),
            ["CC"] = new(CreateCharacter),
            ["SF"] = new(PlaceHero),
            ["SRF"] = new(ClearFormation),
            ["UseItem"] = new(UseItem),
            ["AdShopReward"] = new(ClaimAdReward),
            ["TEST"] = new(Test),
            ["GCHEATWIN"] = new(CheatWin),
            ["FS"] = new(StartFight),
        };
        foreach (var kind in (string[])["GCL", "GSP", "GSR", "GET", "GAM", "GAS"])
        {
            _routes.Add(kind, new(_ => NoBattle(kind)));
        }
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
        var known = _routes.TryGetValue(kind, out var route);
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

        if (!await route.Handle(message) && _socket.BadMessages.Allow())
        {
            _logger.LogWarning("Connection {Who}: ignored {Kind} with missing keys or keys of the wrong type", _socket.Who, LogText.Printable(kind));
        }
    }

    private async Task<bool> Hello(JsonElement message)
    {
        if (!MessageFields.TryText(message, "google_id", out var token) || !MessageFields.TryText(message, "version", out var version))
        {
            _logger.LogWarning("Connection {Who}: refused HC without text google_id and version", _socket.Who);
            _socket.Close(WebSocketCloseStatus.PolicyViolation, "sign-in refused", "Your game sent a sign-in the server cannot read. Update the game, then connect again.");
            return true;
        }

        // Counted before the token is checked: checking costs a signature verification, and an address that keeps
        // making throw-away keys is what the limit stops.
        if (!_slot.TrySignIn())
        {
            _socket.Close(TryAgainLater, "try again later", "Too many sign-ins came from your address just now. Wait a minute, then connect again.");
            return true;
        }

        var result = await _signIn.AnswerAsync(token, version, _observer);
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

    private async Task<bool> CreateCharacter(JsonElement message)
    {
        if (!MessageFields.TryText(message, "nickname", out var nickname) || !MessageFields.TryInt(message, "start_hero", out var startHero))
        {
            return false;
        }

        var session = Current;
        Deliver(await session.Account.CreateCharacter(session.Id, session.Reference, nickname, startHero));
        return true;
    }

    private async Task<bool> PlaceHero(JsonElement message)
    {
        if (!MessageFields.TryInt(message, "id", out var heroId) || !MessageFields.TryCell(message, "x", out var x) || !MessageFields.TryCell(message, "y", out var y))
        {
            return false;
        }

        var session = Current;
        Deliver(await session.Account.PlaceHero(session.Id, session.Reference, heroId, x, y));
        return true;
    }

    private async Task<bool> ClearFormation(JsonElement message)
    {
        var session = Current;
        Deliver(await session.Account.ClearFormation(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> UseItem(JsonElement message)
    {
        if (!MessageFields.TryInt(message, "id", out var itemId) || !MessageFields.TryInt(message, "qty", out var quantity))
        {
            return false;
        }

        var session = Current;
        Deliver(await session.Account.UseItem(session.Id, session.Reference, itemId, quantity));
        return true;
    }

    private async Task<bool> ClaimAdReward(JsonElement message)
    {
        var session = Current;
        Deliver(await session.Account.ClaimAdReward(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> Test(JsonElement message)
    {
        var session = Current;
        Deliver(await session.Account.Test(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> CheatWin(JsonElement message)
    {
        var session = Current;
        Deliver(await session.Account.CheatWin(session.Id, session.Reference));
        return true;
    }

    private async Task<bool> StartFight(JsonElement message)
    {
        if (!MessageFields.TryInt(message, "map_id", out var mapId))
        {
            return false;
        }

        var session = Current;
        Deliver(await session.Account.StartFight(session.Id, session.Reference, mapId));
        return true;
    }

    private Task<bool> NoBattle(string kind)
    {
        Ignore(kind, "with no battle running");
        return Task.FromResult(true);
    }

    private void Deliver(AccountOutcome outcome) => OutcomeMessages.Deliver(_socket, outcome);

    private void Ignore(string kind, string why)
    {
        if (_socket.BadMessages.Allow())
        {
            _logger.LogWarning("Connection {Who}: ignored {Kind} {Why}", _socket.Who, LogText.Printable(kind), why);
        }
    }

    private readonly record struct Route(Func<JsonElement, Task<bool>> Handle, bool IsGreeting = false);
}
