/*
 * Drives the panels that open over the village (story board, matchmaking, shop and gift) with
 * clicks and server messages, and checks what the client sends, shows and closes. xUnit makes a
 * new instance of the class for every test, so a test starts from its own signed-in VillageScene
 * and disposes it at the end. OpenStory and OpenMatchMaking bring a panel up and return it,
 * failing unless exactly one of its kind is open. A test that needs an arena in the server list
 * calls KnowServers before it opens matchmaking.
 */
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Rules.Messages;

namespace Ninefold.Game.Tests.VillageScreen;

public sealed class MenuPanelTests : IDisposable
{
    /// <summary>
    /// The three stages cover the three states: won, open but not won, and locked. They have one,
    /// two and three opponents, so a row's opponent count equals its map number and a mixed-up row
    /// shows at once.
    /// </summary>
    private const string Stages = "{\"msgHeader\":\"STG\",\"stages\":[" +
        "{\"map_id\":1,\"unlocked\":true,\"won\":true,\"opponents\":[{\"template_id\":2,\"level\":1}]}," +
        "{\"map_id\":2,\"unlocked\":true,\"won\":false,\"opponents\":[{\"template_id\":4,\"level\":2},{\"template_id\":5,\"level\":2}]}," +
        "{\"map_id\":3,\"unlocked\":false,\"won\":false,\"opponents\":[{\"template_id\":7,\"level\":4},{\"template_id\":8,\"level\":4},{\"template_id\":9,\"level\":5}]}]}";

    private readonly VillageScene _village = new();

    public void Dispose() => _village.Dispose();

    [Fact]
    public void The_story_board_asks_for_the_stages_and_lists_each_with_its_opponents_and_state()
    {
        var board = OpenStory();
        // Opening the board is itself what asks for the stages. The list is filled by the answer
        // sent next.
        Assert.Equal("STG", _village.SentKinds()[^1]);
        _village.Send(Stages);

        var rows = board.stageList!.Children;
        Assert.Equal(["Stage1", "Stage2", "Stage3"], rows.Select(r => r.Name));
        Assert.Equal(["Won", "Open", "Locked"], rows.Select(r => Text(r, "StatusLbl")));
        // Counts active children, so hidden opponent slots in a row do not spoil the expected 1, 2
        // and 3.
        Assert.Equal([1, 2, 3], rows.Select(r => r.Find("Opponents")!.Children.Count(c => c.ActiveSelf)));
        Assert.Equal(["Lv. 4", "Lv. 4", "Lv. 5"], rows[2].Find("Opponents")!.Children.Where(c => c.ActiveSelf).Select(c => Text(c, "LevelLbl")));
        Assert.Equal("Characters/7/thumb", rows[2].Find("Opponents/Opponent0/Thumb")!.GetComponent<Image>()!.Picture!.Path);
        // The fight button follows "unlocked", not "won": stage 1 is won already and can still be
        // fought again.
        Assert.Equal([true, true, false], rows.Select(r => r.Find("FightBtn")!.GetComponent<Button>()!.Interactable));
        Assert.Same(rows[0].Find("FightBtn")!.GetComponent<Button>(), board.storyFightOne);
        Assert.Equal(string.Empty, board.emptyLbl!.Text);
    }

    [Fact]
    public void A_stage_s_fight_sends_FS_with_its_map_each_time_a_locked_one_sends_nothing_and_the_server_s_FS_opens_the_battle()
    {
        var board = OpenStory();
        _village.Send(Stages);
        // Marks how many messages went out before the clicks, so the sign-in and the request for
        // the stages are skipped in the comparison below.
        var before = _village.Connection.Sent.Count;

        _village.Click(board.stageList!.Find("Stage2/FightBtn")!);
        _village.Click(board.stageList.Find("Stage2/FightBtn")!);
        _village.Click(board.stageList.Find("Stage3/FightBtn")!);

        // Three clicks give two messages: both presses on stage 2 are sent, with no guard against
        // repeats, and the locked stage 3 adds nothing.
        Assert.Equal(
            ["{\"msgHeader\":\"FS\",\"type\":\"TEST\",\"map_id\":2}", "{\"msgHeader\":\"FS\",\"type\":\"TEST\",\"map_id\":2}"],
            _village.Connection.Sent.Skip(before));
        // A click merely asks for the fight. The board stays until the server answers with its own
        // FS, which closes it and makes the battlefield the main panel.
        Assert.False(board.IsDestroyed);

        _village.Send("{\"msgHeader\":\"FS\",\"map_id\":2}");
        Assert.True(board.IsDestroyed);
        Assert.Equal("Battlefield", _village.Game.Manager.currentMain!.SceneObject.Name);
    }

    [Fact]
    public void The_arena_button_closes_the_board_for_matchmaking_and_closing_that_leaves_the_village_alone()
    {
        var board = OpenStory();
        _village.Click(board.pvpFightBtn!.SceneObject);
        _village.Game.RunFrames();
        Assert.True(board.IsDestroyed);
        var matchmaking = Assert.Single(_village.Panels<MatchMaking>());

        _village.Click(matchmaking.closeBtn!.SceneObject);
        // The village is the one panel left: neither the story board nor matchmaking remains in
        // the manager's list.
        Assert.Equal([_village.Village], _village.Game.Manager.openPanels);
    }

    [Fact]
    public void On_the_arena_matchmaking_queues_shows_the_time_waited_and_closes_when_the_server_confirms_the_cancel()
    {
        // With this address the connected server counts as the arena, so matchmaking queues as
        // soon as it opens. The address used in the next test differs from the connection's and
        // leads to the other branch.
        KnowServers(arenaHost: "fake.invalid", arenaPort: 1);
        var matchmaking = OpenMatchMaking();
        Assert.Equal("{\"msgHeader\":\"FS\",\"type\":\"TEST\",\"map_id\":1}", _village.Connection.LastSent);
        Assert.Equal((MatchMaking.QueuedText, false, true), (matchmaking.statusLbl!.Text, matchmaking.closeBtn!.SceneObject.ActiveSelf, matchmaking.cancelBtn!.SceneObject.ActiveSelf));

        // At about sixty frames a second, 130 frames are a little over two seconds, which the
        // label shows in whole seconds as 0:02.
        _village.Game.RunFrames(130);
        Assert.Equal("Waiting 0:02", matchmaking.timerLbl!.Text);

        _village.Click(matchmaking.cancelBtn.SceneObject);
        Assert.Equal("{\"msgHeader\":\"CMM\"}", _village.Connection.LastSent);
        Assert.Equal((MatchMaking.LeavingText, false), (matchmaking.statusLbl.Text, matchmaking.cancelBtn.Interactable));
        // Cancelling is a request too: the button is disabled against a second press, and the
        // panel waits for the server's CMM before it closes.
        Assert.False(matchmaking.IsDestroyed);

        _village.Send("{\"msgHeader\":\"CMM\"}");
        Assert.True(matchmaking.IsDestroyed);
        Assert.Same(_village.Village, _village.Game.Manager.currentMain);
    }

    [Fact]
    public void On_the_story_server_matchmaking_points_to_the_arena_and_connects_there_without_the_return_to_login()
    {
        KnowServers(arenaHost: "arena.invalid", arenaPort: 7002);
        var matchmaking = OpenMatchMaking();
        Assert.Equal(MatchMaking.ElsewhereText, matchmaking.statusLbl!.Text);
        Assert.Equal((false, false, true), (matchmaking.cancelBtn!.SceneObject.ActiveSelf, matchmaking.timerLbl!.SceneObject.ActiveSelf, matchmaking.connectBtn!.SceneObject.ActiveSelf));
        Assert.DoesNotContain(_village.SentKinds(), k => k == "FS");

        // Keeps the old connection, so that its state can still be checked once the client has
        // moved to the arena.
        var story = _village.Connection;
        _village.Click(matchmaking.connectBtn.SceneObject);
        _village.Game.RunFrames(3);

        Assert.Equal(Platform.Networking.WebSocketState.Closed, story.State);
        Assert.Equal("ws://arena.invalid:7002", _village.Game.FakeConnections!.Made[^1].Url);
        Assert.Equal("ws://arena.invalid:7002", _village.Game.Client.ServerAddress);
        // Leaving the story server on purpose must not be handled as a lost connection, which
        // would show up here as a message or a login screen.
        Assert.Empty(_village.Game.MessageTexts);
        Assert.Empty(_village.Game.LoginScreens);
    }

    [Fact]
    public void Without_an_arena_in_the_list_matchmaking_says_where_to_choose_one_and_offers_no_connection()
    {
        // KnowServers is not called here, so no arena is known and the status gets a second line.
        var matchmaking = OpenMatchMaking();
        Assert.Equal($"{MatchMaking.ElsewhereText}\n{MatchMaking.NoArenaText}", matchmaking.statusLbl!.Text);
        Assert.False(matchmaking.connectBtn!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_shop_s_video_button_asks_for_a_video_whose_end_claims_the_reward_and_the_gift_closes_by_its_button()
    {
        // The button needs a loaded video, so the test waits for one before it opens the shop.
        _village.Game.RunUntil(() => _village.Game.Ads.IsReady("rewardedVideo"), "a video to be ready");
        _village.Click(_village.Find("BottomBar/Buttons/ShopBtn"));
        _village.Game.RunFrames();
        var shop = Assert.Single(_village.Panels<Shop>());
        _village.Click(shop.adBtn!.SceneObject);
        // The claim is sent when the video ends, some frames after the click, hence a wait on the
        // message instead of a fixed number of frames.
        _village.Game.RunUntil(() => _village.Connection.LastSent == "{\"msgHeader\":\"AdShopReward\"}", "the reward to be claimed");
        _village.Click(shop.closeBtn!.SceneObject);
        Assert.True(shop.IsDestroyed);

        var gift = _village.Game.Manager.OpenPanel("UIGift", false).GetComponent<UIGift>()!;
        _village.Game.RunFrames();
        Assert.Same(gift.SceneObject.Find("Image/Button")!.GetComponent<Button>(), gift.okBtn);
        _village.Click(gift.okBtn!.SceneObject);
        Assert.True(gift.IsDestroyed);
    }

    private StoryBoard OpenStory()
    {
        _village.Click(_village.Find("BottomBar/Buttons/StoryBtn"));
        _village.Game.RunFrames();
        return Assert.Single(_village.Panels<StoryBoard>());
    }

    /// <summary>
    /// Opens the panel straight through the manager, without the story board, so that no STG
    /// request is mixed into the messages a test looks at.
    /// </summary>
    private MatchMaking OpenMatchMaking()
    {
        _village.Game.Manager.OpenPanel("MatchMaking", false);
        _village.Game.RunFrames();
        return Assert.Single(_village.Panels<MatchMaking>());
    }

    /// <summary>
    /// Replaces the client's server list with a story server and an arena whose address the test
    /// chooses. The reserved .invalid ending keeps the names from resolving to a real host.
    /// </summary>
    private void KnowServers(string arenaHost, int arenaPort) =>
        _village.Game.Client.knownServers = new ServerListDocument(
            [new ListedServer(1, "Story", "1", "story.invalid", 7001, "ws"), new ListedServer(2, "Arena", "1", arenaHost, arenaPort, "ws")],
            1);

    private static string Text(SceneObject parent, string path) => parent.Find(path)!.GetComponent<TextLabel>()!.Text;
}
