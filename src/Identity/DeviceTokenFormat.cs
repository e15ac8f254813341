using Microsoft.IdentityModel.Tokens;

namespace Ninefold.Identity;

/// <summary>What a device token says and how long it lives; the client that makes it and the server that checks it share these.</summary>
public static class DeviceTokenFormat
{
    /// <summary>The <c>iss</c> of every device token.</summary>
    public const string Issuer = "ninefold-device";

    /// <summary>The header's <c>typ</c>.</summary>
    public const string TokenType = "JWT";

    /// <summary>The one signature algorithm, ECDSA on P-256 with SHA-256.</summary>
    public const string Algorithm = SecurityAlgorithms.EcdsaSha256;

    /// <summary>The header member that carries the signer's public key.</summary>
    public const string KeyHeader = "jwk";

    /// <summary>The longest time from <c>iat</c> to <c>exp</c>.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(600);
}
