using System.Security.Cryptography;
using System.Text.Json;

using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ninefold.Identity;

/// <summary>
/// Checks device tokens on the server: the header's <c>jwk</c> must be a public P-256 key, the ES256 signature must
/// verify with it, <c>iss</c> and <c>typ</c> must be the device token's, <c>aud</c> must be one address of the game server
/// that checks it (a single text, compared exactly), the token must be within its
/// lifetime (at most <see cref="DeviceTokenFormat.Lifetime"/>, issued no later than now plus the clock skew), and
/// <c>sub</c> must be the key's thumbprint; a payload that names a claim twice is invalid. With a replay cache, each
/// <c>jti</c> is accepted once.
/// </summary>
public sealed class DeviceTokenValidator
{
    /// <summary>The clock difference between device and server tolerated unless another is given.</summary>
    public static readonly TimeSpan DefaultClockSkew = TimeSpan.FromSeconds(30);

    private const int MaximumTokenLength = 8 * 1024;
    private const int MaximumTokenIdLength = 128;

    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false, MaxDepth = 8 };

    // The same reading with repeats allowed, so that a repeat is told apart from text that is not JSON at all.
    private static readonly JsonDocumentOptions LenientJson = new() { AllowDuplicateProperties = true, MaxDepth = 8 };

    private readonly JsonWebTokenHandler _handler = new();
    private readonly IReplayCache? _replayCache;
    private readonly TimeProvider _time;

    /// <summary>
    /// A validator that remembers accepted ids in <paramref name="replayCache"/> when one is given, reads now from
    /// <paramref name="timeProvider"/> (the system clock when none) and tolerates <paramref name="clockSkew"/>
    /// (<see cref="DefaultClockSkew"/> when none).
    /// </summary>
    public DeviceTokenValidator(IReplayCache? replayCache = null, TimeProvider? timeProvider = null, TimeSpan? clockSkew = null)
    {
        var skew = clockSkew ?? DefaultClockSkew;
        ArgumentOutOfRangeException.ThrowIfLessThan(skew, TimeSpan.Zero, nameof(clockSkew));
        _replayCache = replayCache;
        _time = timeProvider ?? TimeProvider.System;
        ClockSkew = skew;
    }

    /// <summary>The clock difference tolerated on <c>iat</c> and <c>exp</c>.</summary>
    public TimeSpan ClockSkew { get; }

    /// <summary>
    /// Validates <paramref name="token"/> for the game server whose canonical addresses (<see cref="GameServerAddress"/>)
    /// are <paramref name="audiences"/>; never throws for a bad token, and the result never quotes it.
    /// </summary>
    public async Task<DeviceTokenValidationResult> ValidateAsync(string? token, IReadOnlyCollection<string> audiences)
    {
        ArgumentNullException.ThrowIfNull(audiences);
        if (audiences.Count == 0)
        {
            throw new ArgumentException("A token is checked for at least one address of its game server.", nameof(audiences));
        }

        if (string.IsNullOrEmpty(token))
        {
            return Refuse("there is no token");
        }

        if (token.Length > MaximumTokenLength)
        {
            return Refuse("the token is too long");
        }

        JsonWebToken parsed;
        try
        {
            parsed = new JsonWebToken(token);
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenMalformedException)
        {
            return Refuse("the token is malformed");
        }

        if (parsed.IsEncrypted)
        {
            return Refuse("the token is encrypted");
        }

        if (ReadHeaderKey(parsed, out var reason) is not { } publicKey)
        {
            return Refuse(reason);
        }

        // The library reads a repeated claim one way and this check another; a token that says two things is refused
        // for that, before any claim is read from it.
        if (PayloadProblem(parsed) is { } problem)
        {
            return Refuse(problem);
        }

        ECDsa ecdsa;
        try
        {
            ecdsa = ECDsa.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = publicKey.Point,
            });
        }
        catch (CryptographicException)
        {
            return Refuse("the header key is not a point on P-256");
        }

        using (ecdsa)
        {
            var result = await _handler.ValidateTokenAsync(parsed, Parameters(ecdsa, audiences)).ConfigureAwait(false);
            return result.IsValid
                ? await CheckClaimsAsync((JsonWebToken)result.SecurityToken, publicKey, audiences).ConfigureAwait(false)
                : Refuse(Describe(result.Exception), KindOf(result.Exception));
        }
    }

    private TokenValidationParameters Parameters(ECDsa ecdsa, IReadOnlyCollection<string> audiences) => new()
    {
        ValidIssuer = DeviceTokenFormat.Issuer,
        ValidAudiences = audiences,
        IgnoreTrailingSlashWhenValidatingAudience = false,
        ValidAlgorithms = [DeviceTokenFormat.Algorithm],
        ValidTypes = [DeviceTokenFormat.TokenType],
        IssuerSigningKey = new ECDsaSecurityKey(ecdsa),
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateLifetime = true,
        ClockSkew = ClockSkew,
        LifetimeValidator = CheckLifetime,

        // The shared cache is keyed by the key's thumbprint and would keep the signer of a disposed key: the next
        // token from the same device would then fail (IDX10517).
        CryptoProviderFactory = new CryptoProviderFactory { CacheSignatureProviders = false },
    };

    // The library reads the system clock; this check reads the validator's, with the same rules.
    private bool CheckLifetime(DateTime? notBefore, DateTime? expires, SecurityToken token, TokenValidationParameters parameters)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        if (expires == null)
        {
            throw new SecurityTokenNoExpirationException("The token has no expiry.");
        }

        if (notBefore > now + ClockSkew)
        {
            throw new SecurityTokenNotYetValidException("The token is not valid yet.");
        }

        if (expires < now - ClockSkew)
        {
            throw new SecurityTokenExpiredException("The token has expired.");
        }

        return true;
    }

    private async ValueTask<DeviceTokenValidationResult> CheckClaimsAsync(JsonWebToken token, DevicePublicKey publicKey, IReadOnlyCollection<string> audiences)
    {
        // The library also takes a list of audiences of which one matches; a device names exactly one server.
        if (SingleText(token, JwtRegisteredClaimNames.Aud) is not { } audience || !audiences.Contains(audience, StringComparer.Ordinal))
        {
            return Refuse("the token is for another server", DeviceTokenRefusal.OtherServer);
        }


        if (!token.TryGetPayloadValue<string>(JwtRegisteredClaimNames.Sub, out var subject) || subject != publicKey.AccountKey)
        {
            return Refuse("the sub is not the thumbprint of the header key");
        }

        if (WholeSeconds(token, JwtRegisteredClaimNames.Iat) is not { } issuedAtSeconds)
        {
            return Refuse("the token has no iat in whole seconds");
        }

        if (WholeSeconds(token, JwtRegisteredClaimNames.Exp) is not { } expiresSeconds)
        {
            return Refuse("the token has no exp in whole seconds");
        }

        var lifetime = expiresSeconds - issuedAtSeconds;
        if (lifetime <= 0 || lifetime > DeviceTokenFormat.Lifetime.TotalSeconds)
        {
            return Refuse($"the token lives {lifetime} s, not up to {DeviceTokenFormat.Lifetime.TotalSeconds} s");
        }

        var issuedAt = DateTimeOffset.FromUnixTimeSeconds(issuedAtSeconds);
        if (issuedAt > _time.GetUtcNow() + ClockSkew)
        {
            return Refuse("the token is issued in the future", DeviceTokenRefusal.OutsideItsTime);
        }

        if (!token.TryGetPayloadValue<string>(JwtRegisteredClaimNames.Jti, out var tokenId)
            || string.IsNullOrEmpty(tokenId)
            || tokenId.Length > MaximumTokenIdLength)
        {
            return Refuse("the token has no usable jti");
        }

        var expires = DateTimeOffset.FromUnixTimeSeconds(expiresSeconds);

        // The token is accepted up to the skew after its exp, so its id is remembered that long too.
        if (_replayCache != null && !await _replayCache.TryRememberAsync(tokenId, expires + ClockSkew).ConfigureAwait(false))
        {
            return Refuse("the token was used before", DeviceTokenRefusal.UsedBefore);
        }

        return DeviceTokenValidationResult.Success(subject, tokenId, expires);
    }

    // The library reads a time claim written as a string or a fraction too; the token's format is whole seconds, a
    // JSON integer, and anything else is refused rather than rounded.
    private static long? WholeSeconds(JsonWebToken token, string claim)
    {
        try
        {
            using var payload = JsonDocument.Parse(Base64UrlEncoder.DecodeBytes(token.EncodedPayload), StrictJson);
            if (payload.RootElement.ValueKind != JsonValueKind.Object
                || !payload.RootElement.TryGetProperty(claim, out var value)
                || value.ValueKind != JsonValueKind.Number
                || !value.GetRawText().All(char.IsAsciiDigit)
                || !value.TryGetInt64(out var seconds))
            {
                return null;
            }

            return seconds;
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    private static string? PayloadProblem(JsonWebToken token)
    {
        byte[] payload;
        try
        {
            payload = Base64UrlEncoder.DecodeBytes(token.EncodedPayload);
        }
        catch (FormatException)
        {
            return "the payload is malformed";
        }

        if (!IsJson(payload, LenientJson))
        {
            return "the payload is malformed";
        }

        return IsJson(payload, StrictJson) ? null : "the token repeats a claim";
    }

    private static bool IsJson(byte[] utf8, JsonDocumentOptions options)
    {
        try
        {
            using var document = JsonDocument.Parse(utf8, options);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string? SingleText(JsonWebToken token, string claim)
    {
        try
        {
            using var payload = JsonDocument.Parse(Base64UrlEncoder.DecodeBytes(token.EncodedPayload), StrictJson);
            return payload.RootElement.ValueKind == JsonValueKind.Object ? Text(payload.RootElement, claim) : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    private static DevicePublicKey? ReadHeaderKey(JsonWebToken token, out string reason)
    {
        try
        {
            using var header = JsonDocument.Parse(Base64UrlEncoder.DecodeBytes(token.EncodedHeader), StrictJson);
            if (header.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the header is malformed";
                return null;
            }

            if (Text(header.RootElement, "alg") != DeviceTokenFormat.Algorithm)
            {
                reason = "the token is not signed with ES256";
                return null;
            }

            if (!header.RootElement.TryGetProperty(DeviceTokenFormat.KeyHeader, out var jwk)
                || jwk.ValueKind != JsonValueKind.Object)
            {
                reason = "the header carries no jwk";
                return null;
            }

            if (jwk.TryGetProperty("d", out _))
            {
                reason = "the header key holds a private part";
                return null;
            }

            if (Text(jwk, "kty") != "EC" || Text(jwk, "crv") != "P-256")
            {
                reason = "the header key is not an EC P-256 key";
                return null;
            }

            var x = Coordinate(jwk, "x");
            var y = Coordinate(jwk, "y");
            if (x == null || y == null)
            {
                reason = "the header key's x and y are not 32 bytes each";
                return null;
            }

            reason = string.Empty;
            return DevicePublicKey.FromCoordinates(x, y);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            reason = "the header is malformed";
            return null;
        }
    }

    private static string? Text(JsonElement json, string name) =>
        json.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static byte[]? Coordinate(JsonElement jwk, string name)
    {
        if (Text(jwk, name) is not { } encoded)
        {
            return null;
        }

        var bytes = Base64UrlEncoder.DecodeBytes(encoded);
        return bytes.Length == DevicePublicKey.CoordinateLength ? bytes : null;
    }

    private static string Describe(Exception? error) => error switch
    {
        SecurityTokenExpiredException => "the token has expired",
        SecurityTokenNoExpirationException => "the token has no exp",
        SecurityTokenNotYetValidException => "the token is not valid yet",
        SecurityTokenInvalidLifetimeException => "the token's lifetime is not valid",
        SecurityTokenInvalidAudienceException => "the token is for another server",
        SecurityTokenInvalidIssuerException => "the token is from another issuer",
        SecurityTokenInvalidAlgorithmException => "the token is not signed with ES256",
        SecurityTokenInvalidTypeException => "the token's typ is not JWT",
        SecurityTokenInvalidSignatureException => "the signature does not verify with the header key",
        SecurityTokenMalformedException => "the token is malformed",
        _ => "the token is not valid",
    };

    private static DeviceTokenRefusal KindOf(Exception? error) => error switch
    {
        SecurityTokenExpiredException or SecurityTokenNotYetValidException => DeviceTokenRefusal.OutsideItsTime,
        SecurityTokenInvalidAudienceException => DeviceTokenRefusal.OtherServer,
        _ => DeviceTokenRefusal.Invalid,
    };

    private static DeviceTokenValidationResult Refuse(string reason, DeviceTokenRefusal refusal = DeviceTokenRefusal.Invalid) =>
        DeviceTokenValidationResult.Failure(reason, refusal);
}
