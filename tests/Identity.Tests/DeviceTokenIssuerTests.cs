using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

using Microsoft.IdentityModel.Tokens;

using Ninefold.Identity.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Identity.Tests;

public sealed class DeviceTokenIssuerTests : IDisposable
{
    private const string Server = "wss://play.example.org:7001";

    private readonly ManualClock _clock = new(new DateTimeOffset(2031, 6, 1, 12, 0, 0, 750, TimeSpan.Zero));
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose() => _key.Dispose();

    [Fact]
    public void A_token_is_signed_ES256_by_the_device_key_and_verifies_with_its_public_part_alone()
    {
        var token = new TokenParts(new DeviceTokenIssuer(_key, _clock).CreateToken(Server));

        using var publicOnly = ECDsa.Create(_key.ExportParameters(includePrivateParameters: false));
        var signed = Encoding.ASCII.GetBytes($"{token.EncodedHeader}.{token.EncodedPayload}");
        Assert.Equal(64, token.Signature.Length);
        Assert.True(publicOnly.VerifyData(signed, token.Signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [Fact]
    public void The_header_holds_alg_typ_and_the_public_jwk_only()
    {
        var header = new TokenParts(new DeviceTokenIssuer(_key, _clock).CreateToken(Server)).Header;

        Assert.Equal(["alg", "jwk", "typ"], TokenParts.Names(header));
        Assert.Equal("ES256", header.GetProperty("alg").GetString());
        Assert.Equal("JWT", header.GetProperty("typ").GetString());
        var jwk = header.GetProperty("jwk");
        Assert.Equal(["crv", "kty", "x", "y"], TokenParts.Names(jwk));
        Assert.Equal("EC", jwk.GetProperty("kty").GetString());
        Assert.Equal("P-256", jwk.GetProperty("crv").GetString());
        var q = _key.ExportParameters(false).Q;
        Assert.Equal(Base64UrlEncoder.Encode(q.X), jwk.GetProperty("x").GetString());
        Assert.Equal(Base64UrlEncoder.Encode(q.Y), jwk.GetProperty("y").GetString());
    }

    [Fact]
    public void The_claims_name_the_account_by_thumbprint_and_the_game_server_and_live_600_seconds_from_now_without_nbf()
    {
        var issuer = new DeviceTokenIssuer(_key, _clock);
        var payload = new TokenParts(issuer.CreateToken(Server)).Payload;

        Assert.Equal(["aud", "exp", "iat", "iss", "jti", "sub"], TokenParts.Names(payload));
        Assert.Equal("ninefold-device", payload.GetProperty("iss").GetString());
        Assert.Equal(Server, payload.GetProperty("aud").GetString());
        Assert.Equal(TokenForge.Thumbprint(_key), payload.GetProperty("sub").GetString());
        Assert.Equal(TokenForge.Thumbprint(_key), issuer.AccountKey);
        Assert.Equal(JsonValueKind.Number, payload.GetProperty("iat").ValueKind);
        Assert.Equal(_clock.Now.ToUnixTimeSeconds(), payload.GetProperty("iat").GetInt64());
        Assert.Equal(_clock.Now.ToUnixTimeSeconds() + 600, payload.GetProperty("exp").GetInt64());
    }

    [Fact]
    public void Every_token_is_new_with_its_own_128_bit_jti_and_the_current_time()
    {
        var issuer = new DeviceTokenIssuer(_key, _clock);
        var first = new TokenParts(issuer.CreateToken(Server)).Payload;
        _clock.Advance(TimeSpan.FromSeconds(5));
        var tokens = Enumerable.Range(0, 20).Select(_ => issuer.CreateToken(Server)).ToList();
        var ids = tokens.Select(t => new TokenParts(t).Payload.GetProperty("jti").GetString()!).Append(first.GetProperty("jti").GetString()!).ToList();

        Assert.Equal(tokens.Count, tokens.Distinct().Count());
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Equal(16, Base64UrlEncoder.DecodeBytes(id).Length));
        Assert.Equal(first.GetProperty("iat").GetInt64() + 5, new TokenParts(tokens[0]).Payload.GetProperty("iat").GetInt64());
    }

    [Fact]
    public void An_issuer_over_a_copy_of_a_key_whose_first_copy_was_disposed_still_signs()
    {
        var parameters = _key.ExportParameters(includePrivateParameters: true);
        using (var first = ECDsa.Create(parameters))
        {
            new DeviceTokenIssuer(first, _clock).CreateToken(Server);
        }

        using var second = ECDsa.Create(parameters);
        var token = new TokenParts(new DeviceTokenIssuer(second, _clock).CreateToken(Server));

        Assert.True(_key.VerifyData(
            Encoding.ASCII.GetBytes($"{token.EncodedHeader}.{token.EncodedPayload}"),
            token.Signature,
            HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [Fact]
    public void A_key_on_another_curve_is_refused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);

        Assert.Throws<ArgumentException>(() => new DeviceTokenIssuer(p384, _clock));
    }
}
