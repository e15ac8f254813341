/*
 * Takes the login screen from sign-in to the connect button, with the server list coming from a
 * real loopback endpoint and the game connections from a fake factory. Document builds a list with
 * one entry, and SignedIn brings the game to the point where that list is shown. Each test then
 * clicks connect and looks at the connections made and the messages shown.
 */
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.UI;

/// <summary>The connection follows the scheme of the chosen list entry, and the token answering the greeting names that address.</summary>
public sealed class LoginSchemeTests
{
    private const string LoginPath = "UIRoot/MainLayer/UILogin";

    [Theory]
    [InlineData("", "ws://127.0.0.1:7001")]
    [InlineData(",\"scheme\":\"ws\"", "ws://127.0.0.1:7001")]
    [InlineData(",\"scheme\":\"wss\"", "wss://127.0.0.1:7001")]
    [InlineData(",\"scheme\":\"WSS\",\"host\":\"Play.Example.ORG\"", "wss://play.example.org:7001")]
    public async Task The_client_connects_by_the_entry_s_scheme_and_mints_its_token_for_that_address(string extraKeys, string address)
    {
        await using var list = await ServerListEndpoint.StartAsync();
        list.Body = Document(extraKeys);
        var connections = new FakeConnectionFactory();
        using var game = SignedIn(list.Url, connections);

        game.Click($"{LoginPath}/SelectServer/ConnectBtn");
        game.RunFrames();
        var connection = connections.Made[^1];
        // The token goes out only in answer to this greeting, so it must arrive before LastSent is
        // checked.
        connection.Receive("{\"msgHeader\":\"HC\"}");
        game.RunFrames();

        Assert.Equal(address, connection.Url);
        Assert.Equal(address, game.SignIn.Audience);
        Assert.Contains("\"google_id\":\"test-token\"", connection.LastSent, StringComparison.Ordinal);
    }

    /// <summary>
    /// The entries fail for different reasons: a scheme that is not a WebSocket one, a scheme given
    /// but empty, and a port above 65535.
    /// </summary>
    [Theory]
    [InlineData(",\"scheme\":\"https\"")]
    [InlineData(",\"scheme\":\"\"")]
    [InlineData(",\"port\":70000")]
    public async Task An_entry_no_connection_can_be_made_to_says_so_and_connects_nowhere(string extraKeys)
    {
        await using var list = await ServerListEndpoint.StartAsync();
        list.Body = Document(extraKeys);
        var connections = new FakeConnectionFactory();
        using var game = SignedIn(list.Url, connections);

        game.Click($"{LoginPath}/SelectServer/ConnectBtn");
        game.RunFrames();

        Assert.Equal([Login.UnusableAddressText], game.MessageTexts);
        Assert.Null(game.Manager.currentLoadingBox);
        // The factory may have made connections that were never opened, so the check is on their
        // state and not on their number.
        Assert.DoesNotContain(connections.Made, c => c.State != Ninefold.Platform.Networking.WebSocketState.Closed);
    }

    // Keys given later in an object win over the same key earlier, as the parser reads the last one.
    private static string Document(string extraKeys) =>
        $"{{\"server_info\":{{\"servers\":[{{\"id\":1,\"name\":\"Story\",\"status\":1,\"host\":\"127.0.0.1\",\"port\":7001{extraKeys}}}],\"last_login\":1}}}}";

    private static GameHost SignedIn(string url, FakeConnectionFactory connections)
    {
        var game = new GameHost(new GameHostOptions { Settings = new GameSettings { ServerListUrl = url }, Connections = connections });
        game.RunFrames(30);
        game.Click($"{LoginPath}/LoginBtn");
        // A message box also ends the wait, so a failed sign-in or download shows up below with
        // its text instead of as a timeout.
        game.RunUntil(() => game.Scene.Find(LoginPath)?.Find("SelectServer")?.ActiveSelf == true || game.MessageBoxes.Count > 0, "the server list");
        game.RunFrames(20);
        Assert.Empty(game.MessageTexts);
        return game;
    }
}
