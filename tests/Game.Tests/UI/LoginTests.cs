/*
 * Follows the login flow from the sign-in click through the server-list fetch, the choice of a
 * server and the attempt to connect, including refusals, broken documents and failed fetches.
 * Tests that expect a list get their host from SignedIn, which clicks the login button, checks the
 * loading box and runs frames until the server choice shows. Tests that expect a failure take
 * those steps by hand and wait for a message box instead. The endpoint's body has to be set before
 * the click, since the click triggers the request. Part takes a path below the login screen, while
 * Label here takes a full path from the scene's root.
 */
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.UI;

public sealed class LoginTests
{
    private const string LoginPath = "UIRoot/MainLayer/UILogin";

    [Theory]
    [InlineData("The device key file is damaged.", "Couldn't sign in. The device key file is damaged.")]
    [InlineData("", "Couldn't sign in. ")]
    public void A_refused_sign_in_says_so_and_leaves_the_login_button(string refusal, string message)
    {
        using var game = new GameHost();
        // The refusal must be in place before the click, which is when the sign-in is asked for.
        // Its text is appended unchanged to the fixed words of the message.
        game.SignIn.Refusal = refusal;
        game.RunFrames(30);
        game.Host.Click($"{LoginPath}/LoginBtn");
        game.RunFrames();

        // Comparing with a one-element list also shows that the flow stopped at the refusal,
        // without a further message from a list fetch.
        Assert.Equal([message], game.MessageTexts);
        Assert.True(Part(game, "LoginBtn").ActiveSelf);
        Assert.Null(game.Manager.currentLoadingBox);
    }

    [Fact]
    public async Task After_signing_in_the_list_arrives_and_the_last_server_is_preselected()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        list.Body = ServerListEndpoint.Document(2, "1:Story:1:7001", "2:Arena:\"2\":7002", "3:Old:3:7003");
        using var game = SignedIn(list.Url);

        Assert.False(Part(game, "LoginBtn").ActiveSelf);
        Assert.Equal("Arena", Label(game, $"{LoginPath}/SelectServer/CurrentServer/ServerName"));
        var login = Assert.Single(game.LoginScreens);
        // The list is keyed by server id, in the order of the document.
        Assert.Equal([1, 2, 3], login.serverList.Keys);
        Assert.Equal(2, login.selectedServer);
        Assert.Null(game.Manager.currentLoadingBox);
    }

    [Fact]
    public async Task The_server_list_panel_shows_rows_in_order_with_their_status_dots()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        // The ids 5, 1, 9, 4 are out of order on purpose of the check: rows must follow the
        // document and not the ids. Statuses 1, "2", 3 and "7" give green, yellow, red and the
        // muted colour.
        list.Body = ServerListEndpoint.Document(1, "5:Story:1:7001", "1:Arena:\"2\":7002", "9:Old:3:7003", "4:Odd:\"7\":7004");
        using var game = SignedIn(list.Url);

        // The second round shows that a reopened panel holds the same four rows, with nothing left
        // over from the first opening.
        for (var opening = 0; opening < 2; opening++)
        {
            game.Host.Click($"{LoginPath}/SelectServer/CurrentServer");
            game.RunFrames(20);
            var rows = game.Engine.Scene.Find("UIRoot/MainLayer/SelectServer/List/Content")!.Children;
            Assert.Equal(["Story", "Arena", "Old", "Odd"], rows.Select(r => r.Find("Name")!.GetComponent<TextLabel>()!.Text));
            Assert.Equal(
                [new Color(0, 1, 0, 1), new Color(1, 235f / 255f, 4f / 255f, 1), new Color(1, 0, 0, 1), UiKit.MutedInk],
                rows.Select(r => r.Find("Image/Status")!.GetComponent<Image>()!.Color));
            game.Host.Click("UIRoot/MainLayer/SelectServer/CloseBtn");
            // No frame runs between the click and this check, so closing has to take the panel out
            // of the scene within the click itself.
            Assert.Null(game.Engine.Scene.Find("UIRoot/MainLayer/SelectServer"));
        }
    }

    [Fact]
    public async Task An_offline_row_keeps_the_panel_open_and_another_row_becomes_the_selection()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        list.Body = ServerListEndpoint.Document(1, "1:Story:1:7001", "2:Arena:1:7002", "3:Old:3:7003");
        using var game = SignedIn(list.Url);
        game.Host.Click($"{LoginPath}/SelectServer/CurrentServer");
        game.RunFrames(20);

        // These row objects are used again after the refused pick. That works because the panel
        // stays open and keeps its rows.
        var rows = game.Engine.Scene.Find("UIRoot/MainLayer/SelectServer/List/Content")!.Children;
        // The row at index 2 is Old with status 3, which counts as offline: the pick is answered
        // by a message and the selection stays on Story.
        game.Host.ClickAt(game.Host.ScreenRectOf(rows[2])!.Value.Center);
        game.RunFrames();
        Assert.Equal([Login.OfflineText], game.MessageTexts);
        Assert.Equal("Story", Label(game, $"{LoginPath}/SelectServer/CurrentServer/ServerName"));
        Assert.NotNull(game.Engine.Scene.Find("UIRoot/MainLayer/SelectServer"));
        game.Host.Click("UIRoot/PopLayer/MessageBox/Buttons/OkBtn");

        game.Host.ClickAt(game.Host.ScreenRectOf(rows[1])!.Value.Center);
        Assert.Null(game.Engine.Scene.Find("UIRoot/MainLayer/SelectServer"));
        Assert.Equal("Arena", Label(game, $"{LoginPath}/SelectServer/CurrentServer/ServerName"));
        Assert.Equal(2, game.LoginScreens[0].selectedServer);
    }

    [Fact]
    public async Task Dragging_a_long_server_list_scrolls_it_without_picking_the_row_under_the_pointer()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        // Makes servers 1 to 8 with ports 7001 to 7008, enough rows for the list to scroll.
        // Server1 is the preselected one.
        list.Body = ServerListEndpoint.Document(1, [.. Enumerable.Range(1, 8).Select(id => $"{id}:Server{id}:1:{7000 + id}")]);
        using var game = SignedIn(list.Url);
        game.Click($"{LoginPath}/SelectServer/CurrentServer");
        game.RunFrames(20);
        const string List = "UIRoot/MainLayer/SelectServer/List";
        var scroll = game.Scene.Find(List)!.GetComponent<ScrollView>()!;
        var rows = game.Scene.Find(List + "/Content")!.Children;
        var grip = game.Host.ScreenRectOf(rows[2])!.Value.Center;
        // The distance between two neighbouring row centres, measured on the screen. The drag
        // works in screen coordinates, whereas the scroll offset checked later is in the list's
        // own units.
        var pitch = game.Host.ScreenRectOf(rows[1])!.Value.Center - game.Host.ScreenRectOf(rows[0])!.Value.Center;

        // Up by two rows' pitch (a row of 100 and a gap of 14 on the list's own scale).
        game.Drag(grip, grip - (2 * pitch));

        // Two rows of 100 + 14 make 228, compared to one decimal place because the drag was
        // converted from screen coordinates.
        Assert.Equal(2 * 114f, scroll.Offset, 1);
        Assert.NotNull(game.Scene.Find("UIRoot/MainLayer/SelectServer"));
        // An unchanged selection, an open panel and no message together show that releasing the
        // drag did not count as a click on a row.
        Assert.Equal("Server1", Label(game, $"{LoginPath}/SelectServer/CurrentServer/ServerName"));
        Assert.Empty(game.MessageTexts);

        // The same spot now holds a row further down the list, and a tap there picks that one.
        game.ClickAt(grip);
        Assert.Null(game.Scene.Find("UIRoot/MainLayer/SelectServer"));
        // The pointer first lay on the row at index 2, Server3. After scrolling by two rows the
        // same spot holds index 4, which is Server5.
        Assert.Equal("Server5", Label(game, $"{LoginPath}/SelectServer/CurrentServer/ServerName"));
    }

    [Fact]
    public async Task Connecting_to_an_offline_preselected_server_only_says_it_is_offline()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        await using var server = await ScriptedGameServer.StartAsync();
        // Both entries point at a server that really listens. A missing connection therefore means
        // that the client declined to dial, and not that dialling failed.
        list.Body = ServerListEndpoint.Document(3, $"1:Story:1:{server.Port}", $"3:Old:3:{server.Port}");
        using var game = SignedIn(list.Url);

        game.Host.Click($"{LoginPath}/SelectServer/ConnectBtn");
        game.RunFrames(5);

        Assert.Equal([Login.OfflineText], game.MessageTexts);
        Assert.Null(game.Client.Connection);
    }

    [Fact]
    public async Task An_unknown_status_is_left_alone_and_connecting_is_allowed()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        await using var server = await ScriptedGameServer.StartAsync();
        // The status is a word and not a number. It must neither break the reading of the list nor
        // count as offline, so the connect button still dials.
        list.Body = ServerListEndpoint.Document(1, $"1:Story:\"busy\":{server.Port}");
        using var game = SignedIn(list.Url);

        game.Host.Click($"{LoginPath}/SelectServer/ConnectBtn");

        Assert.Equal("Connecting to the server...", game.Manager.currentLoadingBox?.GetComponent<LoadingBox>()?.loadingDescription?.Text);
        Assert.NotNull(await server.NextSessionAsync());
    }

    [Fact]
    public async Task After_a_disconnect_signing_in_again_lists_each_server_once_and_connects()
    {
        // The server closes a session as soon as it opens and sends no greeting, which brings up
        // the Disconnected box.
        await using var server = await ScriptedGameServer.StartAsync(async session => await session.CloseAsync(), greet: false);
        await using var list = await ServerListEndpoint.StartAsync();
        list.Body = ServerListEndpoint.Document(1, $"1:Story:1:{server.Port}", $"2:Arena:1:{server.Port}");
        using var game = SignedIn(list.Url);
        game.Host.Click($"{LoginPath}/SelectServer/ConnectBtn");
        // Takes the first session, so the one awaited at the end has to come from the second
        // connect.
        await server.NextSessionAsync();
        game.RunUntil(() => game.MessageTexts.Contains("Disconnected"), "the Disconnected box");
        game.RunFrames(20);
        game.Host.Click("UIRoot/PopLayer/MessageBox/Buttons/OkBtn");
        game.RunFrames(20);

        // The steps are repeated by hand because SignedIn would build a new host, and the point is
        // that this same game signs in twice.
        game.Host.Click($"{LoginPath}/LoginBtn");
        game.RunUntil(() => Part(game, "SelectServer").ActiveSelf || game.MessageBoxes.Count > 0, "the second server list");
        game.RunFrames(20);

        Assert.Empty(game.MessageTexts);
        // A second fetch has to replace the earlier entries: ids 1 and 2 appear once each, on a
        // single login screen.
        Assert.Equal([1, 2], Assert.Single(game.LoginScreens).serverList.Keys);
        game.Host.Click($"{LoginPath}/SelectServer/CurrentServer");
        game.RunFrames(20);
        Assert.Equal(2, game.Engine.Scene.Find("UIRoot/MainLayer/SelectServer/List/Content")!.Children.Count);
        game.Host.Click("UIRoot/MainLayer/SelectServer/CloseBtn");
        game.Host.Click($"{LoginPath}/SelectServer/ConnectBtn");
        Assert.NotNull(await server.NextSessionAsync());
        // One request for each sign-in. Opening the panel and connecting do not fetch the list
        // again.
        Assert.Equal(2, list.Requests);
    }

    [Fact]
    public async Task An_HTTP_error_status_is_still_read_as_the_document()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        // The body is valid although the status is 503, so the test passes only if the body is
        // read regardless of the status.
        list.Status = 503;
        list.Body = ServerListEndpoint.Document(1, "1:Story:1:7001");
        using var game = SignedIn(list.Url);
        Assert.Equal("Story", Label(game, $"{LoginPath}/SelectServer/CurrentServer/ServerName"));
    }

    /// <summary>
    /// In order: text that is not JSON, two servers sharing id 1, a last server 4 that the list
    /// lacks, a server entry that is a number instead of an object, and a document without the
    /// outer server_info.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"server_info\":{\"servers\":[{\"id\":1,\"name\":\"A\"},{\"id\":1,\"name\":\"B\"}],\"last_login\":1}}")]
    [InlineData("{\"server_info\":{\"servers\":[{\"id\":1,\"name\":\"A\"}],\"last_login\":4}}")]
    [InlineData("{\"server_info\":{\"servers\":[7],\"last_login\":7}}")]
    [InlineData("{\"servers\":[]}")]
    public async Task A_broken_document_ends_the_fetch_with_a_message_and_no_loading_box(string body)
    {
        await using var list = await ServerListEndpoint.StartAsync();
        list.Body = body;
        using var game = new GameHost(new GameSettings { ServerListUrl = list.Url });
        game.RunFrames(30);
        game.Host.Click($"{LoginPath}/LoginBtn");
        game.RunUntil(() => game.MessageBoxes.Count > 0, "a message");
        game.RunFrames();

        Assert.Null(game.Manager.currentLoadingBox);
        Assert.Contains("server list", game.MessageTexts[0]);
        // A single request shows that a broken document is not fetched again without the player
        // asking.
        Assert.Equal(1, list.Requests);
    }

    [Theory]
    [InlineData("unused port")]
    [InlineData("plain http elsewhere")]
    [InlineData("no address")]
    public void A_fetch_that_fails_shows_Error_and_the_text_and_writes_it_to_the_log(string how)
    {
        using var refusing = new RefusingPort();
        // Three ways to fail: a local port that refuses the connection, plain http to a host other
        // than the loopback address that the endpoint tests use, and null for no address.
        var url = how switch
        {
            "unused port" => $"http://127.0.0.1:{refusing.Port}/server_info",
            "plain http elsewhere" => "http://example.com/server_info",
            _ => null,
        };
        using var game = new GameHost(new GameSettings { ServerListUrl = url });
        using var log = new LogCapture();
        game.RunFrames(30);
        game.Host.Click($"{LoginPath}/LoginBtn");
        game.RunUntil(() => game.MessageBoxes.Count > 0, "the error");
        game.RunFrames();

        var text = Assert.Single(game.MessageTexts);
        Assert.StartsWith("Error: ", text);
        // The box shows "Error: " followed by the logged message, so the box's text has to end
        // with a line logged at Error level.
        Assert.Contains(log.Lines, l => l.Level == Ninefold.Platform.Diagnostics.LogLevel.Error && text.EndsWith(l.Message, StringComparison.Ordinal));
        Assert.False(Part(game, "SelectServer").ActiveSelf);
        // The login button stays hidden after a failed fetch, unlike after a refused sign-in,
        // which leaves it in place.
        Assert.False(Part(game, "LoginBtn").ActiveSelf);
    }

    /// <summary>
    /// Returns a running host whose login screen shows the server choice. The caller owns the host
    /// and has to dispose it.
    /// </summary>
    private static GameHost SignedIn(string url, bool expectMessage = false)
    {
        var game = new GameHost(new GameSettings { ServerListUrl = url });
        game.RunFrames(30);
        game.Host.Click($"{LoginPath}/LoginBtn");
        // Checked right after the click with no frame in between, so the loading box must open
        // within the click itself.
        Assert.Equal("Fetch Server List...", game.Manager.currentLoadingBox?.GetComponent<LoadingBox>()?.loadingDescription?.Text);
        // A message box ends the wait too, so a failed fetch is reported below with the box's own
        // text instead of as a wait that ran out. Comparing with true makes a missing object count
        // as not yet shown.
        game.RunUntil(() => game.Engine.Scene.Find(LoginPath)?.Find("SelectServer")?.ActiveSelf == true || game.MessageBoxes.Count > 0, "the server list");
        game.RunFrames(20);
        Assert.True(game.MessageBoxes.Count == 0 || expectMessage, "The list did not arrive: " + string.Join(" | ", game.MessageTexts));
        return game;
    }

    private static Ninefold.Platform.Scene.SceneObject Part(GameHost game, string path) => game.Engine.Scene.Find(LoginPath)!.Find(path)!;

    private static string Label(GameHost game, string path) => game.Engine.Scene.Find(path)!.GetComponent<TextLabel>()!.Text;
}
