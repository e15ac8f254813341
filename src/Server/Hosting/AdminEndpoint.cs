/*
 * Serves the operator's HTTP requests: one GET that lists players and three POSTs that change an
 * account. HandleAsync first decides whether the caller may enter, then routes by method and path,
 * reads the body into a flat name-to-text map, finds the account in the moderation store and hands
 * over to the method for that change. Those methods return a status and a sentence, which Answer
 * writes as JSON. Rename and ban write to the store before they call the account's grain, and that
 * order matters. The fields are set once in the constructor, so requests share no changing state
 * here.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

using Ninefold.Server.Connections;
using Ninefold.Server.Players;
using Ninefold.Server.Storage;

using Orleans;
using Orleans.Runtime;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The operator's requests on the web port under "/admin/": the players online, a rename, a ban and its lifting.
/// It answers a request from loopback, or from elsewhere one that carries the admin token (compared in constant
/// time, never logged); to any other it does not exist. Every change is audited by the moderation store and then
/// told to the account's grain, which applies it to a player who is online.
/// </summary>
internal sealed class AdminEndpoint
{
    /// <summary>The path every admin request starts with.</summary>
    public const string Prefix = "/admin";

    // An admin request is a name and a reason; anything larger is not one.
    private const int MaximumBodyBytes = 4096;

    /// <summary>
    /// Filters the management grain's list of activations, so it has to match the type name the
    /// account grains run under; otherwise the player list comes back empty.
    /// </summary>
    private static readonly GrainType AccountGrainType = GrainType.Create("account");

    private readonly IGrainFactory _grains;
    private readonly ModerationStore _moderation;
    private readonly TimeProvider _time;
    private readonly ILogger<AdminEndpoint> _logger;
    /// <summary>
    /// The SHA-256 of the admin token, or null when none is set, in which case only loopback
    /// callers get in.
    /// </summary>
    private readonly byte[]? _tokenHash;

    /// <summary>An endpoint over the cluster's grains and the moderation store, opened elsewhere than loopback by <paramref name="token"/>.</summary>
    public AdminEndpoint(IGrainFactory grains, ModerationStore moderation, TimeProvider time, string? token, ILogger<AdminEndpoint> logger)
    {
        _grains = grains;
        _moderation = moderation;
        _time = time;
        _logger = logger;
        _tokenHash = token == null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    /// <summary>Answers one request under <see cref="Prefix"/>.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        if (!Allowed(context))
        {
            // With no token set, nothing a remote caller sends could open the endpoint, so it
            // answers 404; with one set, 401 says that a credential is missing or wrong.
            context.Response.StatusCode = _tokenHash == null ? StatusCodes.Status404NotFound : StatusCodes.Status401Unauthorized;
            return;
        }

        context.Response.Headers.CacheControl = "no-store";
        var path = context.Request.Path.Value;
        if (HttpMethods.IsGet(context.Request.Method) && path == Prefix + "/players")
        {
            await Results.Json(await OnlineAsync(), statusCode: StatusCodes.Status200OK).ExecuteAsync(context);
            return;
        }

        // Paths are compared whole and by case, so "/admin/ban/" or a GET of "/admin/ban" ends
        // here with 404. Past this check only three paths remain, which lets the switch below
        // treat its default as the unban.
        if (!HttpMethods.IsPost(context.Request.Method) || path is not (Prefix + "/rename" or Prefix + "/ban" or Prefix + "/unban"))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var request = await ReadAsync(context);
        if (request == null)
        {
            await Answer(context, StatusCodes.Status400BadRequest, "The request must be a JSON object with text values.");
            return;
        }

        // A body without "account" gets the same 404 as an unknown name, and the store is not
        // asked.
        if (!request.TryGetValue("account", out var name) || await _moderation.FindAsync(name) is not { } account)
        {
            await Answer(context, StatusCodes.Status404NotFound, "No account has that name or key.");
            return;
        }

        var (status, message) = path switch
        {
            Prefix + "/rename" => await RenameAsync(account, request.GetValueOrDefault("nickname")),
            Prefix + "/ban" => await BanAsync(account, request.GetValueOrDefault("reason")),
            _ => await UnbanAsync(account, request.GetValueOrDefault("reason")),
        };
        await Answer(context, status, message);
    }

    /// <summary>
    /// Asks the accounts active in the cluster, all at once, instead of reading every stored
    /// account. OfType drops the null answers, so only accounts that report a presence are listed,
    /// in ordinal order of nickname.
    /// </summary>
    private async Task<List<OnlinePlayer>> OnlineAsync()
    {
        var activations = await _grains.GetGrain<IManagementGrain>(0).GetActiveGrains(AccountGrainType);
        var present = await Task.WhenAll(activations.Select(id => _grains.GetGrain<IAccountGrain>(id).Presence()));
        return [.. present.OfType<OnlinePlayer>().OrderBy(p => p.Nickname, StringComparer.Ordinal)];
    }

    private async Task<(int, string)> RenameAsync(ModeratedAccount account, string? nickname)
    {
        if (string.IsNullOrWhiteSpace(nickname))
        {
            return (StatusCodes.Status400BadRequest, "Give the new name.");
        }

        // The store returns null when the rename is done and otherwise the sentence that refuses
        // it, which goes to the operator with 409; the grain hears nothing of a refused rename.
        if (await _moderation.RenameAsync(account.AccountKey, nickname, _time.GetUtcNow()) is { } refusal)
        {
            return (StatusCodes.Status409Conflict, refusal);
        }

        await _grains.GetGrain<IAccountGrain>(account.AccountKey).Renamed();
        _logger.LogInformation("Admin: renamed {Account} from {Before}", LogText.Short(account.AccountKey), LogText.Printable(account.Nickname ?? string.Empty));
        // The account was read before the change, so its nickname here is still the old one.
        return (StatusCodes.Status200OK, $"Renamed {account.Nickname} to {NicknameRules.Clean(nickname)}.");
    }

    private async Task<(int, string)> BanAsync(ModeratedAccount account, string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason))
        {
            return (StatusCodes.Status400BadRequest, "Give the reason for the ban; the player is shown it.");
        }

        // Stored before the grain is told, because sign-in looks for bans in the store: in the
        // other order, a player could sign in again between the two steps.
        await _moderation.BanAsync(account.AccountKey, reason.Trim(), _time.GetUtcNow());
        await _grains.GetGrain<IAccountGrain>(account.AccountKey).Ban(reason);
        _logger.LogInformation("Admin: banned {Account} ({Nickname})", LogText.Short(account.AccountKey), LogText.Printable(account.Nickname ?? string.Empty));
        return (StatusCodes.Status200OK, $"Banned {account.Nickname ?? account.AccountKey}.");
    }

    private async Task<(int, string)> UnbanAsync(ModeratedAccount account, string? reason)
    {
        // The reason is optional here, unlike for a ban; a missing one is stored as empty text.
        // False means there was no ban to lift.
        if (!await _moderation.UnbanAsync(account.AccountKey, reason?.Trim() ?? string.Empty, _time.GetUtcNow()))
        {
            return (StatusCodes.Status409Conflict, "That account is not banned.");
        }

        _logger.LogInformation("Admin: lifted the ban of {Account}", LogText.Short(account.AccountKey));
        return (StatusCodes.Status200OK, $"Lifted the ban of {account.Nickname ?? account.AccountKey}.");
    }

    private bool Allowed(HttpContext context)
    {
        if (context.Connection.RemoteIpAddress is { } from && IPAddress.IsLoopback(from))
        {
            return true;
        }

        if (_tokenHash == null)
        {
            return false;
        }

        // A missing header reads as an empty string and fails the prefix test below.
        var header = context.Request.Headers.Authorization.ToString();
        const string Bearer = "Bearer ";
        if (!header.StartsWith(Bearer, StringComparison.Ordinal))
        {
            return false;
        }

        // Both sides hashed first, so that the comparison takes the same time whatever the length sent.
        var sent = SHA256.HashData(Encoding.UTF8.GetBytes(header[Bearer.Length..]));
        return CryptographicOperations.FixedTimeEquals(sent, _tokenHash);
    }

    /// <summary>
    /// Returns null for whatever is not a small JSON object of strings, which the caller answers
    /// with 400. An empty body is among these, as it does not parse.
    /// </summary>
    private static async Task<Dictionary<string, string>?> ReadAsync(HttpContext context)
    {
        // A body sent without a declared length passes this test, since a null compares false; the
        // loop below counts its bytes instead.
        if (context.Request.ContentLength > MaximumBodyBytes)
        {
            return null;
        }

        // The spare byte tells a full body from one too large. After 4096 bytes there is still
        // room for one more, so a read of 0 means the end and a 4097th byte means refusal. Without
        // it the read would get an empty buffer and return 0, and a cut-off body would pass as
        // whole.
        var buffer = new byte[MaximumBodyBytes + 1];
        var length = 0;
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted)) > 0)
        {
            length += read;
            if (length > MaximumBodyBytes)
            {
                return null;
            }
        }

        try
        {
            using var document = JsonDocument.Parse(buffer.AsMemory(0, length));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    return null;
                }

                // When a name occurs twice, the last value wins.
                values[property.Name] = property.Value.GetString()!;
            }

            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The "ok" flag follows from the status: 200 gives true, while 400, 404 and 409 give false.
    /// </summary>
    private static Task Answer(HttpContext context, int status, string message) =>
        Results.Json(new AdminAnswer(status == StatusCodes.Status200OK, message), statusCode: status).ExecuteAsync(context);
}
