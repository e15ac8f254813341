/*
 * Shows tokens to a running server and checks three places for each refusal: the farewell the
 * client gets, the log, and the store. The table pairs a token maker with the reason expected in
 * the log and the text expected by the player, which are worded apart. A token can be bad by its
 * content, or good but already used, and the second needs two connections in a row. Each test has
 * its own server, so the log and the store hold nothing from other cases.
 */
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
    /// <summary>
    /// Fragments of what the player is told. Several causes share one text: a wrong signature, a
    /// foreign thumbprint and a repeated claim all read as NotVerified, while the log keeps them
    /// apart.
    /// </summary>
    private const string Clock = "clock";
    private const string NotVerified = "could not verify";
    private const string OtherServer = "made for another server";

    private TestServer _server = null!;

    // Each maker gets the device and the address of the game server the token is shown to.
    public static TheoryData<string, Func<DeviceIdentity, string, string>, string, string> BadTokens => new()
    {
        { "forged", (identity, server) => { using var forge = new TokenForge(identity.Key); using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256); return forge.Sign(forge.Claims(server), other, type: "JWT"); }, "the signature does not verify", NotVerified },
        { "expired", (_, server) => new DeviceIdentity(new ShiftedClock(TimeSpan.FromMinutes(-20))).Token(server), "expired", Clock },
        { "from the future", (_, server) => new DeviceIdentity(new ShiftedClock(TimeSpan.FromMinutes(20))).Token(server), "in the future", Clock },
        { "for another server", (identity, server) => Forged(identity, server, "aud", "another-game"), "for another server", OtherServer },
        { "for a list of servers", (identity, server) => Forged(identity, server, "aud", new[] { server, "ws://elsewhere.example:7001" }), "for another server", OtherServer },
        { "for another account", (identity, server) => Forged(identity, server, "sub", "somebody-else"), "thumbprint", NotVerified },
        { "with a second exp", (identity, server) => { using var forge = new TokenForge(identity.Key); var claims = forge.Claims(server); return forge.SignText(TokenForge.WithMembers(claims, $"\"exp\":{(long)claims["exp"] + 3600}")); }, "repeats a claim", NotVerified },
        { "not a token", (_, _) => "this is not a token", "malformed", NotVerified },
        { "empty", (_, _) => string.Empty, "no token", NotVerified },
    };

    /// <inheritdoc />
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <inheritdoc />
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_bad_token_is_told_to_the_player_then_closed_with_a_policy_violation_and_the_reason_in_the_log(string what, Func<DeviceIdentity, string, string> make, string reason, string told)
    {
        using var identity = new DeviceIdentity();
        // The table is static and cannot know the address of the server this instance started, so
        // it holds makers and the token is built here. For the expired case, for example, the
        // maker signs with a clock 20 minutes behind the server's.
        var token = make(identity, _server.Running.Servers[0].Address);
        await using var client = await _server.ConnectAsync();
        await client.HelloAsync(token);

        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        // The farewell must be the first thing the client receives; any message before it would
        // mean that the server had begun to answer the sign-in.
        Assert.True(before.Count == 0, $"A token {what} was answered with {string.Join(", ", before)}.");
        Assert.Contains(told, farewell, StringComparison.Ordinal);
        await _server.Log.WaitForAsync("sign-in refused");
        // Both fragments must be in the same log line, so a reason logged for something else does
        // not count.
        Assert.Contains(_server.Log.Lines, l => l.Message.Contains("sign-in refused", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        // Every text contains a text of length zero, so the absence checks could not pass for the
        // empty token.
        if (token.Length > 0)
        {
            Assert.DoesNotContain(token, _server.Log.Text, StringComparison.Ordinal);
            Assert.DoesNotContain(token, farewell, StringComparison.Ordinal);
        }

        // Looked up by the key of the device itself, which shows that the refused sign-in left no
        // account behind.
        Assert.Null(await _server.Store.LoadProfileAsync(identity.AccountKey));
    }

    [Fact]
    public async Task A_token_used_twice_is_refused_the_second_time()
    {
        using var identity = new DeviceIdentity();
        var token = identity.Token(_server.Running.Servers[0].Address);
        await using (var first = await _server.ConnectAsync())
        {
            await first.HelloAsync(token);
            // Awaiting the answer proves that the token was good and has been used up before the
            // second connection shows it; otherwise the two sign-ins could overtake each other.
            await first.ExpectAsync("CA");
        }

        await using var replay = await _server.ConnectAsync();
        await replay.HelloAsync(token);
        var (status, _, farewell) = await replay.ExpectFarewellAsync();
        // The token is the same, unexpired and made for this server, so its earlier use is the
        // only cause left for the refusal.
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Contains("used already", farewell, StringComparison.Ordinal);
        await _server.Log.WaitForAsync("the token was used before");
    }

    /// <summary>A token of <paramref name="identity"/> for <paramref name="server"/>, well signed, with one claim set to another value.</summary>
    private static string Forged(DeviceIdentity identity, string server, string name, object value)
    {
        using var forge = new TokenForge(identity.Key);
        var claims = forge.Claims(server);
        // The claim is replaced before signing, so the signature covers the new value and the
        // refusal must come from the claim itself. Setting "sub" to another account, for example,
        // leaves a valid signature whose key does not match the account.
        claims[name] = value;
        return forge.Sign(claims, type: "JWT");
    }
}
