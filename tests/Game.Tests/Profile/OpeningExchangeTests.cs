/*
 * Plays the server's side of the opening conversation over a real session and checks what the
 * client answers, stores and shows. A ScriptedGameServer sends JSON orders while the GameHost runs
 * frames, and RunUntil waits for the effect because messages arrive asynchronously. The first test
 * walks the full sign-in by hand; the others begin with ConnectAndGreetAsync, which gets past the
 * greeting. Orders are told apart by their msgHeader value.
 */
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.UI;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Profile;

public sealed class OpeningExchangeTests
{
    private const string Account = "{\"msgHeader\":\"AD\",\"account\":{\"id\":42,\"google_id\":\"acct-42\",\"nickname\":\"Ilka\",\"level\":2,\"xp\":150,\"gold\":1200,\"diamonds\":35,\"profile_picture_id\":3}}";
    /// <summary>
    /// Hero 102 leaves out xp, the equipment and two spells, so the list also covers entries with
    /// missing keys.
    /// </summary>
    private const string HeroList = "{\"msgHeader\":\"HL\",\"heroes\":[{\"id\":101,\"template_id\":1,\"owner_id\":42,\"level\":3,\"xp\":20,\"aptitude\":2,\"hat\":0,\"cape\":0,\"amulett\":0,\"shoes\":0,\"spell1\":1,\"spell2\":0,\"spell3\":0,\"spell4\":0},{\"id\":102,\"template_id\":5,\"owner_id\":42,\"level\":1,\"spell1\":6,\"spell2\":12}]}";
    private const string Inventory = "{\"msgHeader\":\"UI\",\"items\":[{\"id\":1,\"quantity\":3},{\"id\":4,\"quantity\":1}]}";
    private const string ServerConfig = "{\"msgHeader\":\"SC\",\"xpTables\":[100,200,400]}";
    /// <summary>
    /// The outer index is x and the inner one y, with -1 for an empty cell: hero 101 stands at [0,
    /// 0] and hero 102 at [1, 4].
    /// </summary>
    private const string HeroFormation = "{\"msgHeader\":\"HF\",\"formation\":[[101,-1,-1,-1,-1],[-1,-1,-1,-1,102]]}";
    private const string Plots = "{\"msgHeader\":\"PovertyInfo\",\"povertyInfos\":[{\"name\":\"North\",\"unlocked\":true,\"building_id\":2},{\"name\":\"South\",\"unlocked\":false}]}";

    [Fact]
    public async Task The_greeting_is_answered_and_the_profile_messages_fill_the_profile_and_open_the_village()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var game = new GameHost();
        using var log = new LogCapture();
        // The token has to be set before connecting, because the reply to the greeting carries it.
        game.SignIn.Token = "header.payload.signature";
        game.RunFrames();
        game.Manager.OpenLoadingBox("Connecting to the server...");
        game.ConnectTo(server);
        var session = await server.NextSessionAsync();

        Assert.Equal("{\"msgHeader\":\"HC\",\"google_id\":\"header.payload.signature\",\"version\":\"102\"}", game.NextFromClient(session));
        Assert.NotNull(game.Client.me);
        // Order matters. The account replaces the whole profile, so it goes first; the formation
        // looks its heroes up by id, so it follows the hero list; VA comes last because it opens
        // the village.
        foreach (var message in new[] { Account, HeroList, Inventory, ServerConfig, HeroFormation, Plots, "{\"msgHeader\":\"VA\"}" })
        {
            await session.SendAsync(message);
        }

        game.RunUntil(() => game.Manager.currentMain is Village, "the village");
        var me = game.Client.me!;
        Assert.Equal((42, "Ilka", 2, 150, 1200, 35, 3), (me.id, me.nickname, me.level, me.exp, me.gold, me.diamonds, me.profile_picture_id));
        Assert.Equal([101, 102], me.heroes!.Select(h => h.id));
        Assert.Equal("Brann Stoneward", me.heroes![0].template!.name);
        // Spell id 0 means an empty slot, which is stored as null and turned back into 0 here for
        // the comparison.
        Assert.Equal([1, 0, 0, 0], me.heroes![0].spellData.Select(s => s?.ID ?? 0));
        Assert.Equal([6, 12, 0, 0], me.heroes![1].spellData.Select(s => s?.ID ?? 0));
        Assert.Equal("1,3;4,1", me.InventoryToString());
        // The client adds a closing zero to the three values that were sent.
        Assert.Equal([100, 200, 400, 0], me.experienceTable);
        // The grid holds the same objects as the hero list, so a change to a hero is seen in both
        // places.
        Assert.Same(me.heroes[0], me.currentFormation.heroes![0, 0]);
        Assert.Same(me.heroes[1], me.currentFormation.heroes[1, 4]);
        // South was sent without a building and reads as 0; the -1 would show only if the value
        // were null.
        Assert.Equal([("North", true, 2), ("South", false, 0)], me.poverties.Select(p => (p.name, p.unlocked, p.building_id ?? -1)));
        Assert.Null(game.Manager.currentLoadingBox);
        Assert.Single(game.Manager.openPanels);
        // The capture began before the token was set, so this covers the entire exchange: the
        // sign-in token must not reach the log.
        Assert.DoesNotContain(log.Messages, m => m.Contains("header.payload.signature", StringComparison.Ordinal));
        // RunUntil stops as soon as the village is the main screen, so one more frame runs before
        // its header is read.
        game.RunFrames();
        Assert.Equal("Ilka", game.Engine.Scene.Find("UIRoot/MainLayer/UIVillage/Header/NameLbl")!.GetComponent<Ninefold.Platform.Widgets.TextLabel>()!.Text);
    }

    [Theory]
    [InlineData("{\"msgHeader\":\"CA\",\"heroes\":[3,1,7]}", typeof(CreateCharacter), true)]
    [InlineData("{\"msgHeader\":\"TT\"}", typeof(BattleManager), true)]
    [InlineData("{\"msgHeader\":\"AWV\"}", typeof(PleaseUpdate), false)]
    public async Task The_server_orders_a_screen(string order, Type panel, bool main)
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var game = new GameHost();
        var session = await game.ConnectAndGreetAsync(server);
        game.Manager.OpenLoadingBox("Creating Character...");

        await session.SendAsync(order);
        game.RunUntil(() => game.Manager.openPanels.Any(p => p.GetType() == panel), panel.Name);

        // Character creation and the battle replace the login screen and close the loading box.
        // The update notice is not a main screen: it opens with Login still in place and the
        // loading box still up.
        Assert.Equal(main, game.Manager.currentMain?.GetType() == panel);
        Assert.Equal(!main, game.Manager.currentMain is Login);
        Assert.Equal(!main, game.Manager.currentLoadingBox != null);
        if (panel == typeof(CreateCharacter))
        {
            Assert.Equal([3, 1, 7], game.Client.availableCreateCharacter);
            game.RunFrames();
            var choices = game.Engine.Scene.Find("UIRoot/MainLayer/UICreateCharacter/Choices")!.Children.Select(c => c.Name);
            // The choices keep the order in which the server offered the ids; they are not sorted.
            Assert.Equal(["Hero3", "Hero1", "Hero7"], choices);
        }
    }

    [Fact]
    public async Task A_message_box_order_closes_the_loading_box_and_the_beta_label_opens_the_tutorial_box_over_it()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var game = new GameHost();
        var session = await game.ConnectAndGreetAsync(server);

        game.Manager.OpenLoadingBox("Creating Character...");
        await session.SendAsync("{\"msgHeader\":\"MB\",\"lblId\":\"That name is taken.\"}");
        game.RunUntil(() => game.MessageTexts.Contains("That name is taken."), "the message box");
        // An ordinary message closes the loading box, whereas the beta label further down opens a
        // different box and leaves the loading box open.
        Assert.Null(game.Manager.currentLoadingBox);
        game.RunFrames(20);
        game.Host.Click("UIRoot/PopLayer/MessageBox/Buttons/OkBtn");
        Assert.Empty(game.MessageBoxes);

        game.Manager.OpenLoadingBox("Waiting");
        await session.SendAsync("{\"msgHeader\":\"MB\",\"lblId\":\"TID_LABEL_BETA\"}");
        game.RunUntil(() => game.Engine.Scene.Find("UIRoot/MainLayer/TutorialBox") != null, "the tutorial box");
        Assert.NotNull(game.Manager.currentLoadingBox);
        // The video must be ready before OK is clicked, since the test expects it to be showing
        // directly after the click with no frames in between.
        game.RunUntil(() => game.Ads.IsReady("rewardedVideo"), "a video");
        game.Manager.CloseLoadingBox();
        game.RunFrames(20);

        game.Host.Click("UIRoot/MainLayer/TutorialBox/Buttons/OkBtn");

        Assert.True(game.Ads.IsShowing);
        Assert.Null(game.Engine.Scene.Find("UIRoot/MainLayer/TutorialBox"));
        Assert.DoesNotContain(game.Manager.openPanels, p => p.SceneObject.Name == "TutorialBox");
    }

    [Fact]
    public async Task A_second_greeting_starts_an_empty_profile_and_answers_again()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var game = new GameHost();
        var session = await game.ConnectAndGreetAsync(server);
        await session.SendAsync(Account);
        game.RunUntil(() => game.Client.me?.nickname == "Ilka", "the account");

        // Changing the token between the greetings shows that the reply reads the current value
        // and does not repeat the first one.
        game.SignIn.Token = "second-token";
        await session.SendAsync(ScriptedGameServer.Greeting);

        Assert.Contains("second-token", game.NextFromClient(session));
        // The nickname was Ilka a moment ago, so null proves that the greeting put a new profile
        // in place of the old one.
        Assert.Null(game.Client.me!.nickname);
    }
}
