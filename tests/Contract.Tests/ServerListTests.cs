/*
 * Serves the document written by ServerList from a test endpoint and follows a player through the
 * login screen: fetch the list, look at its rows, close it and connect. The connection factory
 * records the address used, which must be that of the first entry.
 */
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Widgets;
using Ninefold.Server.Connections;
using Ninefold.Server.Hosting;
using Ninefold.Testing;

namespace Ninefold.Contract.Tests;

/// <summary>The server-list document the server serves is read by the login screen into the servers the server runs.</summary>
public sealed class ServerListTests
{
    private const string LoginPath = "UIRoot/MainLayer/UILogin";

    /// <summary>
    /// The values are awkward on purpose: quotes and a non-ASCII letter in a name, capitals in a
    /// host, and an IPv6 address. The second entry leaves out the scheme.
    /// </summary>
    private static readonly ServerListEntry[] Servers =
    [
        new(3, "Zoë's \"Story\"", 2, "Play.Example.org", 7001, "wss"),
        new(8, "Arena", 1, "::1", 7002),
    ];

    [Fact]
    public async Task The_login_screen_lists_the_servers_document_preselects_its_first_server_and_connects_to_that_servers_own_address()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        // The body must be in place before the login click, which makes the screen ask for the
        // list.
        list.Body = ServerList.Document(Servers).Write();
        var connections = new FakeConnectionFactory();
        using var game = new GameHost(new GameHostOptions { Settings = new GameSettings { ServerListUrl = list.Url }, Connections = connections });
        game.RunFrames(30);
        game.Click($"{LoginPath}/LoginBtn");
        // A message box also ends the wait, so a failed fetch shows its text in the Empty check
        // below.
        game.RunUntil(() => game.Scene.Find(LoginPath)?.Find("SelectServer")?.ActiveSelf == true || game.MessageBoxes.Count > 0, "the server list");
        game.RunFrames(20);
        Assert.Empty(game.MessageTexts);

        var login = Assert.Single(game.LoginScreens);
        Assert.Equal([3, 8], login.serverList.Keys);
        Assert.Equal(3, login.selectedServer);
        Assert.Equal("Zoë's \"Story\"", game.Scene.Find($"{LoginPath}/SelectServer/CurrentServer/ServerName")!.GetComponent<TextLabel>()!.Text);

        game.Click($"{LoginPath}/SelectServer/CurrentServer");
        game.RunFrames(20);
        var rows = game.Scene.Find("UIRoot/MainLayer/SelectServer/List/Content")!.Children;
        Assert.Equal(["Zoë's \"Story\"", "Arena"], rows.Select(r => r.Find("Name")!.GetComponent<TextLabel>()!.Text));
        // The colours follow each entry's third value: 2 shows yellow, 1 shows green.
        Assert.Equal(
            [new Color(1, 235f / 255f, 4f / 255f, 1), new Color(0, 1, 0, 1)],
            rows.Select(r => r.Find("Image/Status")!.GetComponent<Image>()!.Color));
        game.Click("UIRoot/MainLayer/SelectServer/CloseBtn");

        game.Click($"{LoginPath}/SelectServer/ConnectBtn");
        game.RunFrames();
        // Made lists the newest connection last, so this is the one the connect button opened.
        Assert.Equal(Servers[0].Address, connections.Made[^1].Url);
    }
}
