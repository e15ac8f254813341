using System.Security.Cryptography;
using System.Text.Json;

using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ninefold.Server.Tests.Support;

/// <summary>Makes device tokens with chosen claims and signers, for the refusals the server must make.</summary>
public static class TokenForge
{
    private static readonly JsonWebTokenHandler Handler = new() { SetDefaultTimesOnTokenCreation = false };

    /// <summary>The claims of a good token of <paramref name="identity"/>, issued now.</summary>
    public static Dictionary<string, object> Claims(DeviceIdentity identity)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return new()
        {
            ["iss"] = "ninefold-device",
            ["sub"] = identity.AccountKey,
            ["aud"] = "ninefold",
            ["iat"] = now,
            ["exp"] = now + 600,
            ["jti"] = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(16)),
        };
    }

    /// <summary>A token with <paramref name="claims"/> and the header key of <paramref name="identity"/>, signed by <paramref name="signer"/> (the identity's key when none).</summary>
    public static string Sign(DeviceIdentity identity, Dictionary<string, object> claims, ECDsa? signer = null)
    {
        var q = identity.Key.ExportParameters(false).Q;
        var jwk = new Dictionary<string, object> { ["kty"] = "EC", ["crv"] = "P-256", ["x"] = Base64UrlEncoder.Encode(q.X), ["y"] = Base64UrlEncoder.Encode(q.Y) };
        var key = new ECDsaSecurityKey(signer ?? identity.Key)
        {
            CryptoProviderFactory = new CryptoProviderFactory { CacheSignatureProviders = false },
        };
        return Handler.CreateToken(
            JsonSerializer.Serialize(claims),
            new SigningCredentials(key, SecurityAlgorithms.EcdsaSha256),
            new Dictionary<string, object> { ["jwk"] = jwk, ["typ"] = "JWT" });
    }
}
