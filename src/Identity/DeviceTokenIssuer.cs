using System.Security.Cryptography;

using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ninefold.Identity;

/// <summary>
/// Makes the device tokens of one device key: compact ES256 tokens that carry their public key in the header's
/// <c>jwk</c>, name the account by that key's thumbprint, name the one game server they are for in <c>aud</c> and live
/// ten minutes. Every call makes a new token.
/// </summary>
public sealed class DeviceTokenIssuer
{
    private const int TokenIdBytes = 16;

    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SigningCredentials _credentials;
    private readonly Dictionary<string, object> _headerJwk;
    private readonly TimeProvider _time;

    /// <summary>
    /// An issuer that signs with <paramref name="key"/>, a P-256 key with its private part, which stays the caller's
    /// to dispose; times come from <paramref name="timeProvider"/> (the system clock when none).
    /// </summary>
    public DeviceTokenIssuer(ECDsa key, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var publicKey = DevicePublicKey.Of(key);
        _headerJwk = publicKey.ToHeaderJwk();
        AccountKey = publicKey.AccountKey;
        _time = timeProvider ?? TimeProvider.System;

        // The shared provider cache is keyed by the key's thumbprint, so another issuer over the same key that has
        // been disposed would hand out its dead signer.
        var securityKey = new ECDsaSecurityKey(key)
        {
            CryptoProviderFactory = new CryptoProviderFactory { CacheSignatureProviders = false },
        };
        _credentials = new SigningCredentials(securityKey, DeviceTokenFormat.Algorithm);
    }

    /// <summary>The account the tokens sign in to: the thumbprint of the public key, which is also their <c>sub</c>.</summary>
    public string AccountKey { get; }

    /// <summary>
    /// A new signed token for the game server at <paramref name="audience"/> (its <see cref="GameServerAddress"/>),
    /// issued now and expiring <see cref="DeviceTokenFormat.Lifetime"/> later, with a fresh <c>jti</c>.
    /// </summary>
    public string CreateToken(string audience)
    {
        ArgumentException.ThrowIfNullOrEmpty(audience);

        // NumericDate is whole seconds; cutting here keeps exp exactly iat plus the lifetime.
        var issuedAt = DateTimeOffset.FromUnixTimeSeconds(_time.GetUtcNow().ToUnixTimeSeconds());
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = DeviceTokenFormat.Issuer,
            Audience = audience,
            IssuedAt = issuedAt.UtcDateTime,
            Expires = issuedAt.Add(DeviceTokenFormat.Lifetime).UtcDateTime,
            Claims = new Dictionary<string, object>
            {
                [JwtRegisteredClaimNames.Sub] = AccountKey,
                [JwtRegisteredClaimNames.Jti] = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(TokenIdBytes)),
            },
            TokenType = DeviceTokenFormat.TokenType,
            AdditionalHeaderClaims = new Dictionary<string, object> { [DeviceTokenFormat.KeyHeader] = _headerJwk },
            SigningCredentials = _credentials,
        };
        return _handler.CreateToken(descriptor);
    }
}
