using System.Net.WebSockets;
using System.Security.Cryptography;

using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests;

/// <summary>
/// Tokens the server must refuse: the connection is closed with a policy violation after a message box that tells the
/// player what to do, nothing is stored, and the log gives the reason but never the token.
/// </summary>
public sealed class SignInTests : IAsyncLifetime
{
    private const string Clock = "clock";
    private const string NotVerified = "could not verify";

    private TestServer _server = null!;

    public static TheoryData<string, Func<DeviceIdentity, string>, string, string> BadTokens => new()
    {
        { "forged", identity => { using var forge = new TokenForge(identity.Key); using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256); return forge.Sign(forge.Claims(), other, type: "JWT"); }, "the signature does not verify", NotVerified },
        { "expired", identity => new DeviceIdentity(new ShiftedClock(TimeSpan.FromMinutes(-20))).Token(), "expired", Clock },
        { "from the future", identity => new DeviceIdentity(new ShiftedClock(TimeSpan.FromMinutes(20))).Token(), "in the future", Clock },
        { "for another audience", identity => Forged(identity, "aud", "another-game"), "another audience", NotVerified },
        { "for another account", identity => Forged(identity, "sub", "somebody-else"), "thumbprint", NotVerified },
        { "not a token", _ => "this is not a token", "malformed", NotVerified },
        { "empty", _ => string.Empty, "no token", NotVerified },
    };

    /// <inheritdoc />
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <inheritdoc />
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_bad_token_is_told_to_the_player_then_closed_with_a_policy_violation_and_the_reason_in_the_log(string what, Func<DeviceIdentity, string> make, string reason, string told)
    {
        using var identity = new DeviceIdentity();
        var token = make(identity);
        await using var client = await _server.ConnectAsync();
        await client.HelloAsync(token);

        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.True(before.Count == 0, $"A token {what} was answered with {string.Join(", ", before)}.");
        Assert.Contains(told, farewell, StringComparison.Ordinal);
        await _server.Log.WaitForAsync("sign-in refused");
        Assert.Contains(_server.Log.Lines, l => l.Message.Contains("sign-in refused", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        if (token.Length > 0)
        {
            Assert.DoesNotContain(token, _server.Log.Text, StringComparison.Ordinal);
            Assert.DoesNotContain(token, farewell, StringComparison.Ordinal);
        }

        Assert.Null(await _server.Store.LoadProfileAsync(identity.AccountKey));
    }

    [Fact]
    public async Task A_token_used_twice_is_refused_the_second_time()
    {
        using var identity = new DeviceIdentity();
        var token = identity.Token();
        await using (var first = await _server.ConnectAsync())
        {
            await first.HelloAsync(token);
            await first.ExpectAsync("CA");
        }

        await using var replay = await _server.ConnectAsync();
        await replay.HelloAsync(token);
        var (status, _, farewell) = await replay.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Contains("used already", farewell, StringComparison.Ordinal);
        await _server.Log.WaitForAsync("the token was used before");
    }

    [Fact]
    public async Task A_token_seen_by_one_silo_is_refused_by_another_silo_of_the_cluster()
    {
        await using var second = await TestServer.StartAsync(o => o.PrimarySiloPort = _server.Running.SiloPort);
        using var identity = new DeviceIdentity();
        var token = identity.Token();
        await using (var first = await _server.ConnectAsync())
        {
            await first.HelloAsync(token);
            await first.ExpectAsync("CA");
        }

        await using var replay = await second.ConnectAsync();
        await replay.HelloAsync(token);
        var (status, _, farewell) = await replay.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Contains("used already", farewell, StringComparison.Ordinal);
    }

    /// <summary>A token of <paramref name="identity"/>, well signed, with one claim set to another value.</summary>
    private static string Forged(DeviceIdentity identity, string name, object value)
    {
        using var forge = new TokenForge(identity.Key);
        var claims = forge.Claims();
        claims[name] = value;
        return forge.Sign(claims, type: "JWT");
    }
}
