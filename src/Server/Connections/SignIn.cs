using System.Globalization;

using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Server.Accounts;
using Ninefold.Server.Hosting;
using Ninefold.Server.Players;
using Ninefold.Server.Storage;

using Orleans;

namespace Ninefold.Server.Connections;

/// <summary>
/// The sign-in of one connection: checks the device token and the client version of the answer to the greeting and
/// opens the account's session. The token itself is never logged or repeated to the player.
/// </summary>
internal sealed class SignIn
{
    private const string ClockIsOff =
        "The server refused your sign-in because its time does not match this computer's clock. Check that the clock and the time zone are set right, then connect again.";

    private const string UsedBefore = "This sign-in was used already. Connect again.";

    private const string OtherServer = "This sign-in was made for another server. Choose the server again and connect.";

    private const string NotVerified = "The server could not verify your sign-in. Connect again, and update the game if this keeps happening.";

    private readonly IGrainFactory _grains;
    private readonly DeviceTokenValidator _validator;
    private readonly ConnectionOptions _options;
    private readonly ServerListEntry _server;
    private readonly PlayerSocket _socket;
    private readonly ILogger _logger;
    private readonly ModerationStore _moderation;
    private readonly DateTimeOffset _connectedAt;

    /// <summary>The sign-in of the connection on <paramref name="socket"/> to game server <paramref name="server"/>, refusing the accounts <paramref name="moderation"/> holds banned.</summary>
    public SignIn(IGrainFactory grains, DeviceTokenValidator validator, ConnectionOptions options, ServerListEntry server, PlayerSocket socket, ModerationStore moderation, TimeProvider time, ILogger logger)
    {
        // Made as the connection opens: of two sign-ins of one account, the later connection's is the player's latest.
        _connectedAt = time.GetUtcNow();
        _moderation = moderation;
        _grains = grains;
        _validator = validator;
        _options = options;
        _server = server;
        _socket = socket;
        _logger = logger;
    }

    /// <summary>Signs in with <paramref name="token"/> from a client of <paramref name="version"/>; a session's grain pushes to <paramref name="observer"/>.</summary>
    public async Task<SignInResult> AnswerAsync(string token, string version, IPlayerConnection observer)
    {
        var verdict = await _validator.ValidateAsync(token, _server.Audiences);
        if (!verdict.IsValid)
        {
            _logger.LogWarning("Connection {Who}: sign-in refused: {Reason}", _socket.Who, verdict.FailureReason);
            ServerMetrics.Refused(MetricReason(verdict.Refusal));
            return SignInResult.Refused(ForPlayer(verdict.Refusal));
        }

        var id = _socket.Who;
        _socket.Who = string.Create(CultureInfo.InvariantCulture, $"{id} ({LogText.Short(verdict.AccountKey)})");
        if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < _options.MinimumClientVersion)
        {
            _logger.LogInformation("Connection {Who}: client version {Version} is below {Minimum}; asked to update", _socket.Who, LogText.Printable(version), _options.MinimumClientVersion);
            ServerMetrics.Refused("outdated");
            return SignInResult.Outdated;
        }

        if (await _moderation.BanReasonAsync(verdict.AccountKey) is { } banned)
        {
            _logger.LogInformation("Connection {Who}: sign-in refused: the account is banned", _socket.Who);
            return SignInResult.Refused(BanNotice.For(banned));
        }

        var account = _grains.GetGrain<IAccountGrain>(verdict.AccountKey);
        var reference = _grains.CreateObjectReference<IPlayerConnection>(observer);
        var session = new PlayerSession(account, Guid.NewGuid(), reference, _server.Id);
        AccountOutcome opening;
        try
        {
            opening = await account.OpenSession(session.Id, reference, _server.Id, _connectedAt);
        }
        catch
        {
            _grains.DeleteObjectReference<IPlayerConnection>(reference);
            throw;
        }

        _logger.LogInformation("Connection {Who}: signed in", _socket.Who);
        ServerMetrics.SignedIn();
        return SignInResult.SignedIn(session, opening);
    }

    // The validator's reasons are written for the log; the player is told what to do about them. A client makes a
    // fresh token for every connection, so a token outside its time is a clock that is off.
    private static string MetricReason(DeviceTokenRefusal refusal) => refusal switch
    {
        DeviceTokenRefusal.OutsideItsTime => "token_outside_its_time",
        DeviceTokenRefusal.OtherServer => "token_for_other_server",
        DeviceTokenRefusal.UsedBefore => "token_used_before",
        _ => "token_invalid",
    };

    private static string ForPlayer(DeviceTokenRefusal refusal) => refusal switch
    {
        DeviceTokenRefusal.OutsideItsTime => ClockIsOff,
        DeviceTokenRefusal.OtherServer => OtherServer,
        DeviceTokenRefusal.UsedBefore => UsedBefore,
        _ => NotVerified,
    };
}
