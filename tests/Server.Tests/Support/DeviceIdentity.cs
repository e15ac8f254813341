using System.Security.Cryptography;

using Ninefold.Identity;

namespace Ninefold.Server.Tests.Support;

/// <summary>A device account as the client has it: a key and the issuer of its tokens.</summary>
public sealed class DeviceIdentity : IDisposable
{
    private readonly DeviceTokenIssuer _issuer;

    /// <summary>A new device account with a fresh key, its tokens dated by <paramref name="time"/>.</summary>
    public DeviceIdentity(TimeProvider? time = null)
    {
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _issuer = new DeviceTokenIssuer(Key, time);
    }

    /// <summary>The device key.</summary>
    public ECDsa Key { get; }

    /// <summary>The account key the server knows the account by.</summary>
    public string AccountKey => _issuer.AccountKey;

    /// <summary>A new, valid token for the game server at <paramref name="audience"/> (its canonical address).</summary>
    public string Token(string audience) => _issuer.CreateToken(audience);

    /// <inheritdoc />
    public void Dispose() => Key.Dispose();
}
