using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ninefold.Testing;

/// <summary>Makes device tokens with any header, claims and signer, good or bad, for a validator or a server to judge.</summary>
public sealed class TokenForge : IDisposable
{
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly bool _ownsKey;

    /// <summary>
    /// A forge for the device key <paramref name="key"/> (a fresh one, disposed with the forge, when none), dating its
    /// claims by <paramref name="clock"/> (the system clock when none).
    /// </summary>
    public TokenForge(ECDsa? key = null, TimeProvider? clock = null)
    {
        _ownsKey = key == null;
        Key = key ?? ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Clock = clock ?? TimeProvider.System;
    }

    /// <summary>A forge with a fresh device key, dating its claims by <paramref name="clock"/>.</summary>
    public TokenForge(TimeProvider clock)
        : this(null, clock)
    {
    }

    /// <summary>The clock the claims' times come from.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The device key.</summary>
    public ECDsa Key { get; }

    /// <summary>The RFC 7638 thumbprint of <see cref="Key"/>, the account key a server knows the device by.</summary>
    public string AccountKey => Thumbprint(Key);

    /// <summary>The thumbprint of any P-256 key, computed from its canonical JSON rather than by a library.</summary>
    public static string Thumbprint(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var q = key.ExportParameters(false).Q;
        var canonical = $$"""{"crv":"P-256","kty":"EC","x":"{{Base64UrlEncoder.Encode(q.X)}}","y":"{{Base64UrlEncoder.Encode(q.Y)}}"}""";
        return Base64UrlEncoder.Encode(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)));
    }

    /// <summary>The public JWK of <paramref name="key"/> as a token's header carries it.</summary>
    public static Dictionary<string, object> Jwk(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var q = key.ExportParameters(false).Q;
        return new() { ["kty"] = "EC", ["crv"] = "P-256", ["x"] = Base64UrlEncoder.Encode(q.X), ["y"] = Base64UrlEncoder.Encode(q.Y) };
    }

    /// <summary>
    /// The audience of the forge's tokens unless a call names another: a game server's canonical address, such as
    /// "ws://127.0.0.1:7001". By default a name that no game server answers to.
    /// </summary>
    public string Audience { get; init; } = "ninefold";

    /// <summary>The claims of a good token issued now, for <paramref name="audience"/> (the forge's <see cref="Audience"/> when none).</summary>
    public Dictionary<string, object> Claims(string? audience = null)
    {
        var now = Clock.GetUtcNow().ToUnixTimeSeconds();
        return new()
        {
            ["iss"] = "ninefold-device",
            ["sub"] = AccountKey,
            ["aud"] = audience ?? Audience,
            ["iat"] = now,
            ["exp"] = now + 600,
            ["jti"] = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(16)),
        };
    }

    /// <summary>A good token from the forge's key for <paramref name="audience"/> (the forge's <see cref="Audience"/> when none).</summary>
    public string Good(string? audience = null) => Sign(Claims(audience));

    /// <summary>
    /// A token with <paramref name="claims"/>, signed ES256 by <paramref name="signer"/> (the forge's key when none),
    /// with <paramref name="jwk"/> in the header (the forge's key when none) and the header type <paramref name="type"/>
    /// (the library's "JWT" when none).
    /// </summary>
    public string Sign(Dictionary<string, object> claims, ECDsa? signer = null, Dictionary<string, object>? jwk = null, string? type = null)
    {
        // A disposed key's provider stays cached under its thumbprint and fails later signatures; nothing is cached.
        var securityKey = new ECDsaSecurityKey(signer ?? Key)
        {
            CryptoProviderFactory = new CryptoProviderFactory { CacheSignatureProviders = false },
        };
        var header = new Dictionary<string, object> { ["jwk"] = jwk ?? Jwk(Key) };
        if (type != null)
        {
            header["typ"] = type;
        }

        return _handler.CreateToken(
            JsonSerializer.Serialize(claims),
            new SigningCredentials(securityKey, SecurityAlgorithms.EcdsaSha256),
            header);
    }

    /// <summary>
    /// A token whose payload is exactly the JSON text <paramref name="payload"/> (repeated members and all), with the
    /// forge's key in the header and a valid ES256 signature by that key.
    /// </summary>
    public string SignText(string payload)
    {
        var header = Encode(new() { ["alg"] = "ES256", ["typ"] = "JWT", ["jwk"] = Jwk(Key) });
        var signed = $"{header}.{Base64UrlEncoder.Encode(payload)}";
        var signature = Key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return $"{signed}.{Base64UrlEncoder.Encode(signature)}";
    }

    /// <summary>The claims of <paramref name="claims"/> as JSON text with <paramref name="extra"/> (raw JSON members) added at its end.</summary>
    public static string WithMembers(Dictionary<string, object> claims, string extra)
    {
        var json = JsonSerializer.Serialize(claims);
        return $"{json[..^1]},{extra}}}";
    }

    /// <summary>A token with the given header and claims and the given raw signature.</summary>
    public static string Raw(Dictionary<string, object> header, Dictionary<string, object> claims, byte[] signature) =>
        $"{Encode(header)}.{Encode(claims)}.{Base64UrlEncoder.Encode(signature)}";

    /// <summary>A JSON object as base64url.</summary>
    public static string Encode(Dictionary<string, object> json) => Base64UrlEncoder.Encode(JsonSerializer.Serialize(json));

    /// <summary>Disposes the key when the forge made it.</summary>
    public void Dispose()
    {
        if (_ownsKey)
        {
            Key.Dispose();
        }
    }
}
