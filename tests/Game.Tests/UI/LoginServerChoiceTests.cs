/*
 * Plays the login screen in a game host against a local server-list endpoint, to check which
 * server is offered first, how a pick is remembered, how the status mark is coloured and how a
 * failed fetch can be retried. The login click is what starts the fetch, so the endpoint's body
 * and the stored preference have to be in place before SignIn is called. SignIn returns once the
 * server choice shows or a message box is up, and the test then asserts which of the two happened.
 * Part and Label look objects up beneath the login screen.
 */
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.UI;

public sealed class LoginServerChoiceTests
{
    private const string LoginPath = "UIRoot/MainLayer/UILogin";

    [Theory]
    [InlineData(null, "Story")]
    [InlineData(2, "Arena")]
    [InlineData(9, "Story")]
    public async Task The_server_chosen_last_is_preselected_while_the_list_still_has_it(int? remembered, string preselected)
    {
        await using var list = await ServerListEndpoint.StartAsync();
        // The first argument is the document's own last server, here 1. It decides when nothing is
        // remembered, and also for 9, which the list lacks, so both give Story. A remembered 2 is
        // in the list and overrides it, giving Arena.
        list.Body = ServerListEndpoint.Document(1, "1:Story:1:7001", "2:Arena:1:7002");
        using var game = new GameHost(new GameSettings { ServerListUrl = list.Url });
        if (remembered is { } id)
        {
            game.Preferences.SetInt(Login.LastServerKey, id);
        }

        SignIn(game);

        Assert.Equal(preselected, Label(game, "SelectServer/CurrentServer/ServerName"));
    }

    [Fact]
    public async Task Picking_a_row_is_remembered_and_offered_first_by_the_next_login_screen()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        list.Body = ServerListEndpoint.Document(1, "1:Story:1:7001", "2:Arena:1:7002");
        using var game = new GameHost(new GameSettings { ServerListUrl = list.Url });
        SignIn(game);
        game.Click($"{LoginPath}/SelectServer/CurrentServer");
        game.RunFrames(20);
        var rows = game.Scene.Find("UIRoot/MainLayer/SelectServer/List/Content")!.Children;
        game.ClickAt(game.Host.ScreenRectOf(rows[1])!.Value.Center);
        // The stored value is the server's id and not its row index: the row at index 1 carries id
        // 2.
        Assert.Equal(2, game.Preferences.GetInt(Login.LastServerKey));

        // Opening the panel as main replaces the first login screen. The document still names 1 as
        // last, so Arena can only come from the stored preference.
        game.Manager.OpenPanel("UILogin", true);
        game.RunFrames(30);
        SignIn(game);
        Assert.Equal("Arena", Label(game, "SelectServer/CurrentServer/ServerName"));
    }

    [Fact]
    public async Task The_current_servers_status_mark_takes_the_lists_colour_and_an_unknown_status_leaves_the_layouts()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        // Statuses may come as JSON numbers or as quoted strings: 1 is green, "2" yellow and 3
        // red, while "7" has no colour of its own.
        list.Body = ServerListEndpoint.Document(2, "1:Story:1:7001", "2:Arena:\"2\":7002", "3:Odd:\"7\":7003", "4:Old:3:7004");
        using var game = new GameHost(new GameSettings { ServerListUrl = list.Url });
        SignIn(game);
        var login = Assert.Single(game.LoginScreens);
        var status = game.Scene.Find($"{LoginPath}/SelectServer/CurrentServer/Status")!.GetComponent<Image>()!;

        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), status.Color);
        login.ChangeSelectedServer(1);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), status.Color);
        // Selected straight after the green server, so the muted colour proves that an unknown
        // status resets the mark instead of keeping the previous server's colour.
        login.ChangeSelectedServer(3);
        Assert.Equal(UiKit.MutedInk, status.Color);
        login.ChangeSelectedServer(4);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), status.Color);
    }

    [Fact]
    public async Task A_list_that_cannot_be_read_is_said_on_the_screen_and_Try_again_fetches_it_anew()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        list.Body = "not json";
        using var game = new GameHost(new GameSettings { ServerListUrl = list.Url });
        SignIn(game);
        // The box has to be closed here, as the test ends by asserting that no message is left.
        game.Click("UIRoot/PopLayer/MessageBox/Buttons/OkBtn");

        Assert.True(Part(game, "ListFailed").ActiveSelf);
        Assert.False(Part(game, "SelectServer").ActiveSelf);
        Assert.Equal("The server list could not be read.", Label(game, "ListFailed/Reason"));

        list.Body = ServerListEndpoint.Document(1, "1:Story:1:7001");
        // Holding the answer back keeps the second fetch pending, so the loading box can be looked
        // at before SetResult lets it finish. The option keeps the waiting continuation from
        // running inside the SetResult call.
        list.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Click($"{LoginPath}/ListFailed/RetryBtn");
        Assert.Equal("Fetch Server List...", game.Manager.currentLoadingBox?.GetComponent<LoadingBox>()?.loadingDescription?.Text);
        list.Hold.SetResult();
        game.RunUntil(() => Part(game, "SelectServer").ActiveSelf, "the list on the second try");
        game.RunFrames();

        Assert.False(Part(game, "ListFailed").ActiveSelf);
        Assert.Equal("Story", Label(game, "SelectServer/CurrentServer/ServerName"));
        Assert.Equal([1], Assert.Single(game.LoginScreens).serverList.Keys);
        Assert.Equal(2, list.Requests);
        Assert.Empty(game.MessageTexts);
    }

    [Fact]
    public void A_list_that_cannot_be_fetched_offers_Try_again_which_asks_again()
    {
        using var refusing = new RefusingPort();
        using var game = new GameHost(new GameSettings { ServerListUrl = $"http://127.0.0.1:{refusing.Port}/server_info" });
        SignIn(game);
        Assert.StartsWith("Error: ", Assert.Single(game.MessageTexts));
        game.Click("UIRoot/PopLayer/MessageBox/Buttons/OkBtn");
        Assert.Equal(Login.ListFailedText, Label(game, "ListFailed/Reason"));

        // A refused connection can fail again within the click's own frame, so the panel's hiding is not looked at
        // here; the second error shows that the list was asked for again.
        game.Click($"{LoginPath}/ListFailed/RetryBtn");
        // The first box was closed above, so a box counted now comes from the retry.
        game.RunUntil(() => game.MessageBoxes.Count > 0, "the second error");
        game.RunFrames();

        Assert.True(Part(game, "ListFailed").ActiveSelf);
        Assert.Null(game.Manager.currentLoadingBox);
    }

    private static void SignIn(GameHost game)
    {
        game.RunFrames(30);
        game.Click($"{LoginPath}/LoginBtn");
        game.RunUntil(() => Part(game, "SelectServer").ActiveSelf || game.MessageBoxes.Count > 0, "the server list");
        game.RunFrames(20);
    }

    /// <summary>
    /// Find also returns inactive objects, which lets SignIn poll SelectServer before it is shown.
    /// </summary>
    private static SceneObject Part(GameHost game, string path) => game.Scene.Find(LoginPath)!.Find(path)!;

    private static string Label(GameHost game, string path) => Part(game, path).GetComponent<TextLabel>()!.Text;
}
