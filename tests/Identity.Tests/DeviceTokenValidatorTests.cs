/*
 * Checks DeviceTokenValidator against tokens made on a clock that moves only when a test moves it.
 * Good tokens come from DeviceTokenIssuer or a TokenForge, and bad ones from the Rejected table,
 * which pairs a case name with a maker and a fragment of the expected reason. The theories receive
 * only the name, look the case up, and run the maker on their own forge. Helpers at the end bend
 * claims, headers or whole tokens so that a case differs from a good token in the point under
 * test.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

using Ninefold.Identity.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Identity.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so no clock time, key or claim carries over from
/// one case to the next.
/// </summary>
public sealed class DeviceTokenValidatorTests : IDisposable
{
    /// <summary>
    /// The forge's audience and the address given to the validator are both this text. Audiences
    /// are matched as exact text, so a different port or just a trailing slash makes another
    /// server.
    /// </summary>
    private const string Server = "ws://127.0.0.1:7001";

    /// <summary>
    /// The table is static while each test has its own forge, so makers take the forge as an
    /// argument and run only inside a test. Claims live 600 s from now: a shift of -631 leaves exp
    /// 31 s in the past, and a shift of 31 puts iat 31 s ahead, each one second past a 30 s skew.
    /// Repeated claims are written into the payload text and signed through SignText, because a
    /// dictionary cannot hold one name twice; the signature is then good and the repetition is what
    /// gets refused.
    /// </summary>
    private static readonly Dictionary<string, (Func<TokenForge, string> Make, string Reason)> Rejected = new()
    {
        ["another key's signature"] = (f => f.Sign(f.Claims(), signer: Fresh()), "signature does not verify"),
        ["aud of another game"] = (f => f.Sign(With(f.Claims(), "aud", "another-game")), "for another server"),
        ["aud of the same host's other port"] = (f => f.Sign(With(f.Claims(), "aud", "ws://127.0.0.1:7002")), "for another server"),
        ["aud with a trailing slash"] = (f => f.Sign(With(f.Claims(), "aud", Server + "/")), "for another server"),
        ["aud as a list that holds the server"] = (f => f.Sign(With(f.Claims(), "aud", new[] { Server, "ws://elsewhere.example:7001" })), "for another server"),
        ["no aud"] = (f => f.Sign(Without(f.Claims(), "aud")), "for another server"),
        ["wrong iss"] = (f => f.Sign(With(f.Claims(), "iss", "someone")), "another issuer"),
        ["expired beyond the skew"] = (f => f.Sign(Shifted(f.Claims(), -631)), "expired"),
        ["no exp"] = (f => f.Sign(Without(f.Claims(), "exp")), "no exp"),
        ["no iat"] = (f => f.Sign(Without(f.Claims(), "iat")), "no iat"),
        ["exp as a float"] = (f => f.Sign(With(f.Claims(), "exp", (long)f.Claims()["exp"] + 0.5)), "exp in whole seconds"),
        ["exp as a string"] = (f => f.Sign(With(f.Claims(), "exp", ((long)f.Claims()["exp"]).ToString(System.Globalization.CultureInfo.InvariantCulture))), "exp in whole seconds"),
        ["iat as a float"] = (f => f.Sign(With(f.Claims(), "iat", (long)f.Claims()["iat"] + 0.5)), "iat in whole seconds"),
        ["iat as a string"] = (f => f.Sign(With(f.Claims(), "iat", ((long)f.Claims()["iat"]).ToString(System.Globalization.CultureInfo.InvariantCulture))), "iat in whole seconds"),
        ["exp - iat over 600 s"] = (f => f.Sign(With(f.Claims(), "exp", (long)f.Claims()["iat"] + 601)), "lives 601 s"),
        ["exp before iat"] = (f => f.Sign(With(f.Claims(), "exp", (long)f.Claims()["iat"] - 1)), "lives -1 s"),
        ["iat in the future beyond the skew"] = (f => f.Sign(Shifted(f.Claims(), 31)), "issued in the future"),
        ["alg none"] = (f => Unsigned(f), "not signed with ES256"),
        ["HS256 with the public key as secret"] = (f => HmacWithPublicKey(f), "not signed with ES256"),
        ["tampered payload"] = (f => Tampered(f), "signature does not verify"),
        ["sub not the key's thumbprint"] = (f => f.Sign(With(f.Claims(), "sub", TokenForge.Thumbprint(Fresh()))), "sub is not the thumbprint"),
        ["no sub"] = (f => f.Sign(Without(f.Claims(), "sub")), "sub is not the thumbprint"),
        ["no jti"] = (f => f.Sign(Without(f.Claims(), "jti")), "no usable jti"),
        ["jti not a string"] = (f => f.Sign(With(f.Claims(), "jti", 12345)), "malformed"),
        ["sub not a string"] = (f => f.Sign(With(f.Claims(), "sub", 12345)), "sub is not the thumbprint"),
        ["typ not JWT"] = (f => f.Sign(f.Claims(), type: "at+jwt"), "typ"),
        ["header jwk with d"] = (f => f.Sign(f.Claims(), jwk: With(TokenForge.Jwk(f.Key), "d", Base64UrlEncoder.Encode(f.Key.ExportParameters(true).D))), "private part"),
        ["header jwk off the curve"] = (f => f.Sign(f.Claims(), jwk: OffCurve(f.Key)), "not a point on P-256"),
        ["header jwk with a short x"] = (f => f.Sign(f.Claims(), jwk: With(TokenForge.Jwk(f.Key), "x", Base64UrlEncoder.Encode(new byte[31]))), "32 bytes"),
        ["header jwk of another kind"] = (f => f.Sign(f.Claims(), jwk: With(TokenForge.Jwk(f.Key), "kty", "RSA")), "not an EC P-256 key"),
        ["header jwk on another curve"] = (f => f.Sign(f.Claims(), jwk: With(TokenForge.Jwk(f.Key), "crv", "P-384")), "not an EC P-256 key"),
        ["no header jwk"] = (f => NoJwk(f), "no jwk"),
        ["duplicate header member"] = (f => DuplicateJwk(f), "header is malformed"),
        ["a second exp an hour later"] = (f => f.SignText(TokenForge.WithMembers(f.Claims(), $"\"exp\":{(long)f.Claims()["exp"] + 3600}")), "repeats a claim"),
        ["a second exp the same"] = (f => f.SignText(TokenForge.WithMembers(f.Claims(), $"\"exp\":{(long)f.Claims()["exp"]}")), "repeats a claim"),
        ["a second aud of this server"] = (f => f.SignText(TokenForge.WithMembers(f.Claims(), $"\"aud\":\"{Server}\"")), "repeats a claim"),
        ["a second jti"] = (f => f.SignText(TokenForge.WithMembers(f.Claims(), "\"jti\":\"another\"")), "repeats a claim"),
        ["payload not JSON"] = (f => f.SignText("not json"), "malformed"),
        ["empty"] = (_ => string.Empty, "no token"),
        ["not a token"] = (_ => "hello", "malformed"),
        ["three bad parts"] = (_ => "a.b.c", "malformed"),
        ["too long"] = (f => f.Sign(With(f.Claims(), "pad", new string('a', 9000))), "too long"),
    };

    /// <summary>
    /// The forge, the issuers and the validators share this clock, so a shift in seconds is exact
    /// however long the test takes to run.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly TokenForge _forge;

    public DeviceTokenValidatorTests() => _forge = new TokenForge(_clock) { Audience = Server };

    /// <summary>
    /// Only the names are handed to xUnit, as strings can be serialized and listed as separate
    /// cases while the delegates cannot. A test finds its maker again through the name.
    /// </summary>
    public static TheoryData<string> RejectedCases => [.. Rejected.Keys];

    public void Dispose() => _forge.Dispose();

    [Fact]
    public async Task An_issued_token_is_accepted_with_its_account_id_and_expiry()
    {
        var issuer = new DeviceTokenIssuer(_forge.Key, _clock);
        var token = issuer.CreateToken(Server);

        var result = await new DeviceTokenValidator(new MemoryReplayCache(_clock), _clock).ValidateAsync(token, [Server]);

        Assert.True(result.IsValid, result.ToString());
        Assert.Equal(_forge.AccountKey, result.AccountKey);
        // The id is read from the token's own payload, so the expectation does not come from the
        // validator it checks.
        Assert.Equal(new TokenParts(token).Payload.GetProperty("jti").GetString(), result.TokenId);
        // Token times are whole Unix seconds, so the clock is cut to seconds before the 600 s
        // lifetime is added.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(_clock.Now.ToUnixTimeSeconds() + 600), result.Expires);
        Assert.Empty(result.FailureReason);
    }

    [Fact]
    public async Task A_token_opens_the_server_it_names_by_any_of_its_addresses_and_another_server_neither_takes_nor_spends_it()
    {
        var cache = new MemoryReplayCache(_clock);
        var validator = new DeviceTokenValidator(cache, _clock);
        var token = new DeviceTokenIssuer(_forge.Key, _clock).CreateToken("ws://localhost:7001");

        var elsewhere = await validator.ValidateAsync(token, ["ws://play.example.org:7001", "ws://127.0.0.1:7001"]);
        var here = await validator.ValidateAsync(token, ["ws://play.example.org:7001", "ws://localhost:7001"]);

        Assert.Equal("the token is for another server", elsewhere.FailureReason);
        Assert.True(here.IsValid, here.ToString());
        Assert.Equal(1, cache.Count);
    }

    /// <summary>
    /// These are the near sides of the limits that the table crosses. A shift of 29 gives iat = now
    /// + 29, and -629 gives exp = now + 600 - 629 = now - 29, both inside 30 s.
    /// </summary>
    [Theory]
    [InlineData(29, "a device clock 29 s ahead")]
    [InlineData(-629, "a token that expired 29 s ago")]
    public async Task Tokens_within_the_clock_skew_are_accepted(int shiftSeconds, string what)
    {
        var token = _forge.Sign(Shifted(_forge.Claims(), shiftSeconds));

        var result = await new DeviceTokenValidator(timeProvider: _clock).ValidateAsync(token, [Server]);

        Assert.True(result.IsValid, $"{what}: {result}");
    }

    /// <summary>
    /// An iat 10 s ahead would pass under the default skew, which takes 29 s, so the refusal here
    /// can only come from the 5 s setting.
    /// </summary>
    [Fact]
    public async Task The_clock_skew_can_be_narrowed()
    {
        var token = _forge.Sign(Shifted(_forge.Claims(), 10));

        var result = await new DeviceTokenValidator(timeProvider: _clock, clockSkew: TimeSpan.FromSeconds(5)).ValidateAsync(token, [Server]);

        Assert.False(result.IsValid);
        Assert.Contains("issued in the future", result.FailureReason);
    }

    /// <summary>
    /// Matching the reason proves that the intended check refused the token and not some other one
    /// that it also happens to fail. A refused result must also carry no account key or token id.
    /// </summary>
    [Theory]
    [MemberData(nameof(RejectedCases))]
    public async Task A_bad_token_is_refused_for_its_own_reason_which_never_quotes_it(string name)
    {
        var (make, reason) = Rejected[name];
        var token = make(_forge);

        var result = await new DeviceTokenValidator(new MemoryReplayCache(_clock), _clock).ValidateAsync(token, [Server]);

        Assert.False(result.IsValid, name);
        Assert.Contains(reason, result.FailureReason);
        Assert.Empty(result.AccountKey);
        Assert.Empty(result.TokenId);
        // Parts of four characters or fewer are skipped, since a part such as "a" from "a.b.c"
        // turns up in ordinary words of the reason.
        Assert.All(token.Split('.').Where(part => part.Length > 4), part => Assert.DoesNotContain(part, result.FailureReason));
    }

    /// <summary>
    /// The names must be keys of Rejected, or the lookup throws. A repeated exp or aud counts as
    /// Invalid and not as a matter of time or server, and so does a lifetime over 600 s.
    /// </summary>
    [Theory]
    [InlineData("aud of another game", DeviceTokenRefusal.OtherServer)]
    [InlineData("no aud", DeviceTokenRefusal.OtherServer)]
    [InlineData("expired beyond the skew", DeviceTokenRefusal.OutsideItsTime)]
    [InlineData("iat in the future beyond the skew", DeviceTokenRefusal.OutsideItsTime)]
    [InlineData("exp - iat over 600 s", DeviceTokenRefusal.Invalid)]
    [InlineData("tampered payload", DeviceTokenRefusal.Invalid)]
    [InlineData("a second exp an hour later", DeviceTokenRefusal.Invalid)]
    [InlineData("a second aud of this server", DeviceTokenRefusal.Invalid)]
    public async Task A_refusal_names_the_kind_of_its_fault(string name, DeviceTokenRefusal expected)
    {
        var result = await new DeviceTokenValidator(new MemoryReplayCache(_clock), _clock).ValidateAsync(Rejected[name].Make(_forge), [Server]);

        Assert.Equal(expected, result.Refusal);
    }

    /// <summary>
    /// The third token has other times and another signature but the same jti, so its refusal shows
    /// that the cache goes by the id and not by the token's text.
    /// </summary>
    [Fact]
    public async Task A_replayed_jti_is_refused_even_in_another_token()
    {
        var validator = new DeviceTokenValidator(new MemoryReplayCache(_clock), _clock);
        var claims = _forge.Claims();
        var token = _forge.Sign(claims);

        var first = await validator.ValidateAsync(token, [Server]);
        var again = await validator.ValidateAsync(token, [Server]);
        _clock.Advance(TimeSpan.FromSeconds(1));
        // Shifted changes the same dictionary in place, which is harmless to the first token
        // because that is already a finished string. Moving the clock and the claims by one second
        // each keeps iat equal to now.
        var resigned = await validator.ValidateAsync(_forge.Sign(Shifted(claims, 1)), [Server]);

        Assert.True(first.IsValid, first.ToString());
        Assert.Equal("the token was used before", again.FailureReason);
        Assert.Equal("the token was used before", resigned.FailureReason);
        Assert.Equal(DeviceTokenRefusal.UsedBefore, again.Refusal);
        Assert.Equal(DeviceTokenRefusal.None, first.Refusal);
    }

    /// <summary>
    /// Single use rests entirely on the cache: without one, the validator leaves spotting a replay
    /// to its caller.
    /// </summary>
    [Fact]
    public async Task Without_a_replay_cache_the_caller_sees_the_same_jti_accepted_twice()
    {
        var validator = new DeviceTokenValidator(timeProvider: _clock);
        var token = _forge.Good();

        Assert.True((await validator.ValidateAsync(token, [Server])).IsValid);
        Assert.True((await validator.ValidateAsync(token, [Server])).IsValid);
    }

    /// <summary>
    /// Six rounds of three give 18 tokens against one cache. The clock stands still, so tokens of
    /// one key share their times and only distinct jtis keep them from being refused as replays,
    /// even across two issuers on the same key.
    /// </summary>
    [Fact]
    public async Task Many_valid_tokens_in_a_row_from_the_same_key_and_from_fresh_keys_all_validate()
    {
        var validator = new DeviceTokenValidator(new MemoryReplayCache(_clock), _clock);
        var issuer = new DeviceTokenIssuer(_forge.Key, _clock);
        var results = new List<DeviceTokenValidationResult>();

        for (var i = 0; i < 6; i++)
        {
            results.Add(await validator.ValidateAsync(issuer.CreateToken(Server), [Server]));
            using var fresh = Fresh();
            results.Add(await validator.ValidateAsync(new DeviceTokenIssuer(fresh, _clock).CreateToken(Server), [Server]));
            results.Add(await validator.ValidateAsync(new DeviceTokenIssuer(fresh, _clock).CreateToken(Server), [Server]));
        }

        Assert.All(results, r => Assert.True(r.IsValid, r.ToString()));
    }

    private static ECDsa Fresh() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Adds or overwrites the member in the dictionary it was given and returns that same instance,
    /// so a call can be nested inside Sign.
    /// </summary>
    private static Dictionary<string, object> With(Dictionary<string, object> json, string name, object value)
    {
        json[name] = value;
        return json;
    }

    /// <summary>
    /// Changes the given dictionary too; a name that is not there is no error.
    /// </summary>
    private static Dictionary<string, object> Without(Dictionary<string, object> json, string name)
    {
        json.Remove(name);
        return json;
    }

    /// <summary>
    /// Moves both times together, so the lifetime stays the same and only the time checks can
    /// object. The values must be boxed longs, since unboxing an int as long throws.
    /// </summary>
    private static Dictionary<string, object> Shifted(Dictionary<string, object> claims, long seconds)
    {
        claims["iat"] = (long)claims["iat"] + seconds;
        claims["exp"] = (long)claims["exp"] + seconds;
        return claims;
    }

    /// <summary>
    /// Flips the lowest bit of y. One x has only y and p - y on the curve, so a neighbouring value
    /// misses it, while the coordinate keeps its length and passes the size check.
    /// </summary>
    private static Dictionary<string, object> OffCurve(ECDsa key)
    {
        var q = key.ExportParameters(false).Q;
        var y = q.Y!.ToArray();
        y[^1] ^= 1;
        return With(TokenForge.Jwk(key), "y", Base64UrlEncoder.Encode(y));
    }

    /// <summary>
    /// The header still carries the real jwk, so the refusal is about the algorithm and not about a
    /// missing key.
    /// </summary>
    private static string Unsigned(TokenForge forge) =>
        TokenForge.Raw(new() { ["alg"] = "none", ["typ"] = "JWT", ["jwk"] = TokenForge.Jwk(forge.Key) }, forge.Claims(), []);

    /// <summary>
    /// The HMAC is correct for a secret made of the jwk text that the header itself shows, so a
    /// verifier that let the header choose the algorithm could accept it. The handler is told to
    /// add no time claims of its own.
    /// </summary>
    private static string HmacWithPublicKey(TokenForge forge)
    {
        var jwk = TokenForge.Jwk(forge.Key);
        var secret = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(jwk)));
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(
            JsonSerializer.Serialize(forge.Claims()),
            new SigningCredentials(secret, SecurityAlgorithms.HmacSha256),
            new Dictionary<string, object> { ["jwk"] = jwk });
    }

    /// <summary>
    /// Sets exp to the iat value and re-encodes the payload, but keeps the old signature, which
    /// covers the encoded header and payload and so no longer fits.
    /// </summary>
    private static string Tampered(TokenForge forge)
    {
        var parts = forge.Good().Split('.');
        var claims = JsonSerializer.Deserialize<Dictionary<string, object>>(Base64UrlEncoder.Decode(parts[1]))!;
        claims["exp"] = forge.Claims()["iat"];
        return $"{parts[0]}.{TokenForge.Encode(claims)}.{parts[2]}";
    }

    /// <summary>
    /// The old signature does not fit the new header either, yet the expected reason is the missing
    /// jwk: without it there is no key to verify with.
    /// </summary>
    private static string NoJwk(TokenForge forge)
    {
        var parts = forge.Good().Split('.');
        var header = new Dictionary<string, object> { ["alg"] = "ES256", ["typ"] = "JWT" };
        return $"{TokenForge.Encode(header)}.{parts[1]}.{parts[2]}";
    }

    private static string DuplicateJwk(TokenForge forge)
    {
        var parts = forge.Good().Split('.');
        var header = Base64UrlEncoder.Decode(parts[0]);
        var other = JsonSerializer.Serialize(TokenForge.Jwk(Fresh()));
        // Inserts before the closing brace, so {"alg":"ES256"} would become
        // {"alg":"ES256","jwk":...}. This needs the header text to end in that brace.
        var duplicated = header.Insert(header.Length - 1, $",\"jwk\":{other}");
        return $"{Base64UrlEncoder.Encode(duplicated)}.{parts[1]}.{parts[2]}";
    }
}
