using System.Security.Cryptography;

using Microsoft.IdentityModel.Tokens;

namespace Ninefold.Identity;

/// <summary>
/// The public half of a device key as the token header carries it: a P-256 point with 32-byte coordinates. Its
/// account key is the base64url RFC 7638 thumbprint, the SHA-256 of <c>{"crv","kty","x","y"}</c>.
/// </summary>
internal sealed class DevicePublicKey
{
    /// <summary>The length of each coordinate of a P-256 point.</summary>
    public const int CoordinateLength = 32;

    private const string KeyType = "EC";
    private const string CurveName = "P-256";

    private DevicePublicKey(byte[] x, byte[] y)
    {
        Point = new ECPoint { X = x, Y = y };
        X = Base64UrlEncoder.Encode(x);
        Y = Base64UrlEncoder.Encode(y);
        var jwk = new JsonWebKey { Kty = KeyType, Crv = CurveName, X = X, Y = Y };
        AccountKey = Base64UrlEncoder.Encode(jwk.ComputeJwkThumbprint());
    }

    /// <summary>The point itself.</summary>
    public ECPoint Point { get; }

    /// <summary>The x coordinate, base64url.</summary>
    public string X { get; }

    /// <summary>The y coordinate, base64url.</summary>
    public string Y { get; }

    /// <summary>The thumbprint that names the device account.</summary>
    public string AccountKey { get; }

    /// <summary>The public point of <paramref name="key"/>; throws <see cref="ArgumentException"/> for a key not on P-256.</summary>
    public static DevicePublicKey Of(ECDsa key)
    {
        var parameters = key.ExportParameters(includePrivateParameters: false);
        if (!IsP256(parameters.Curve))
        {
            throw new ArgumentException("The device key is not a P-256 key.", nameof(key));
        }

        return new DevicePublicKey(parameters.Q.X!, parameters.Q.Y!);
    }

    /// <summary>The point from two decoded coordinates; the caller checks their lengths.</summary>
    public static DevicePublicKey FromCoordinates(byte[] x, byte[] y) => new(x, y);

    /// <summary>Whether <paramref name="curve"/> is the named curve P-256.</summary>
    public static bool IsP256(ECCurve curve) =>
        curve.IsNamed && curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value;

    /// <summary>The header's <c>jwk</c>: public members only, never <c>d</c>.</summary>
    public Dictionary<string, object> ToHeaderJwk() => new()
    {
        ["kty"] = KeyType,
        ["crv"] = CurveName,
        ["x"] = X,
        ["y"] = Y,
    };
}
