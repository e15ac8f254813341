/*
 * Runs one long test through a new account's screens, in which the steps from the story fight on
 * each start and end in the village. The test method starts a server and hands it to
 * WalksTheJourneyAsync, which builds the game host and calls the step methods in order. Fights go
 * through HeadlessPlayer; the other steps click or drag, then run frames until a condition holds,
 * because the game only advances while frames run. The steps share the client's profile, so values
 * such as gold are read before an action and compared after it.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Input;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

using Xunit.Abstractions;

namespace Ninefold.Integration.Tests;

/// <summary>
/// The real game, headless, against the real server, driven by pointer and keyboard alone through a new player's
/// whole journey: sign-in, creation, the tutorial, the village, a story fight and its rewards, and every panel of the
/// village.
/// </summary>
[Collection(HeadlessGameCollection.Name)]
public sealed class JourneyEndToEndTests(ITestOutputHelper output)
{
    // A fight of walks and casts between level-one heroes ends well within this many of the player's turns.
    private const int MaximumTurns = 30;

    private const string Main = "UIRoot/MainLayer";

    [Fact]
    public async Task A_new_player_goes_from_the_sign_in_through_the_tutorial_a_story_fight_and_every_village_panel()
    {
        // With TutorialBattle on, the first screen after creation is a battle, which the journey
        // waits for before it can reach the village.
        await using var server = await TestServer.StartAsync(options => options.TutorialBattle = true);
        try
        {
            await WalksTheJourneyAsync(server);
        }
        catch
        {
            // Written only on failure, while the server still exists, since it is disposed when
            // this method is left. The bare throw keeps the exception and its stack trace.
            output.WriteLine("The server's log:");
            output.WriteLine(server.Log.Text);
            throw;
        }
    }

    /// <summary>
    /// Owns the host, so on a failure the game is disposed before the caller writes the log and
    /// before the server stops.
    /// </summary>
    private static async Task WalksTheJourneyAsync(TestServer server)
    {
        var settings = new GameSettings { ServerListUrl = server.Running.ServerListUrl.AbsoluteUri };
        using var host = new GameHost(new GameHostOptions { Settings = settings, DeviceAccount = true, FolderPrefix = "ninefold-journey-" });
        SignInAndCreate(host, "Pathfinder");

        // The new character's first fight is the tutorial, and its end leads to the village.
        var player = new HeadlessPlayer(host);
        player.AwaitPreparation();
        // Place takes the smaller of the card and cell counts, so this one cell means at most one
        // hero is placed.
        player.Place(new GridPoint(0, 2));
        player.PressDone();
        player.PlayToEnd(MaximumTurns);
        Continue(host);
        host.RunUntil(() => host.Manager.currentMain is Village, "the village after the tutorial");
        // The client's google_id finds the stored profile, whose account id then tells whether the
        // server recorded the tutorial. Reaching the village alone would prove only the client's
        // side.
        Assert.True(await server.Store.TutorialPlayedAsync((await server.Store.LoadProfileAsync(host.Client.me!.google_id!))!.Account.Id));

        PlaysTheFirstStoryStage(host);
        LooksAtTheRoster(host);
        UsesAPotion(host);
        await PlacesTheFormation(host, server);
        WatchesTheShopsVideo(host);
        OpensTheGiftAndTheAccountSettings(host);
        Assert.Empty(host.MessageTexts);
    }

    private static void SignInAndCreate(GameHost host, string nickname)
    {
        host.RunFrames(30);
        host.Click($"{Main}/UILogin/LoginBtn");
        host.RunUntil(() => host.Scene.Find($"{Main}/UILogin/SelectServer/ConnectBtn") != null, "the server list");
        host.RunFrames(20);
        host.Click($"{Main}/UILogin/SelectServer/ConnectBtn");
        host.RunUntil(() => host.Scene.FindAll<CreateCharacter>().Count == 1, "the character creation screen");
        var creation = host.Scene.FindAll<CreateCharacter>()[0];
        host.RunFrames(2);
        // Picks the last card by its position among the children, so the test needs no hero id.
        host.ClickAt(host.Engine.CentreOf(creation.charContaienr!.Children[^1]));
        host.Click($"{Main}/UICreateCharacter/NameInput");
        host.Type(nickname);
        host.RunFrames();

        // Enter in the nickname field creates, as the button does.
        host.PressKey(Key.Enter);
    }

    private static void PlaysTheFirstStoryStage(GameHost host)
    {
        // Read before the fight, because both the wait for the rewards and the expected reward
        // text are worked out from the difference.
        var goldBefore = host.Client.me!.gold;
        host.Click("StoryBtn");
        var board = WaitFor<StoryBoard>(host, "the story board");
        // The panel can be open before its stages have arrived, so the wait is for a first stage
        // whose button exists and can be pressed.
        host.RunUntil(() => board.stageList!.Find("Stage1/FightBtn")?.GetComponent<Button>() is { Interactable: true }, "the stages of \"STG\"");
        Assert.True(board.stageList!.Children.Count >= 5, "the server offers at least five stages");
        host.ClickAt(host.Engine.CentreOf(board.stageList.Find("Stage1/FightBtn")!));

        // A new player starts with TurnsPlayed at zero. The tutorial's player would carry its
        // turns over and leave fewer than MaximumTurns for this fight.
        var player = new HeadlessPlayer(host);
        player.AwaitPreparation();
        player.Place(new GridPoint(1, 2));
        player.PressDone();
        player.PlayToEnd(MaximumTurns);
        var panel = host.Scene.FindAll<EndOfGamePvE>()[0];
        // The end panel may show before the profile changes, so this waits for the gold to differ;
        // a fight that left it equal would time out here.
        host.RunUntil(() => host.Client.me!.gold != goldBefore, "the profile changed by the fight's rewards");
        host.RunFrames();
        // Victory, defeat and draw are all accepted, as the test does not control the outcome. The
        // reward line must match the profile: gold going from 100 to 150 needs "+50 gold".
        Assert.Contains(panel.titleLbl!.Text, new[] { EndOfGamePvE.VictoryTitle, EndOfGamePvE.DefeatTitle, EndOfGamePvE.DrawTitle });
        var rewards = panel.rewardList!.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains($"+{host.Client.me!.gold - goldBefore} gold", rewards);
        Continue(host);
        host.RunUntil(() => host.Manager.currentMain is Village, "the village after the story fight");
        host.RunFrames(3);
    }

    private static void LooksAtTheRoster(GameHost host)
    {
        host.Click("HeroBtn");
        var roster = WaitFor<Heroes>(host, "the roster");
        var hero = host.Client.me!.heroes![0];
        host.ClickAt(host.Engine.CentreOf(roster.itemContainer!.Children[0]));
        host.RunFrames();
        Assert.Equal(hero.template!.name, roster.selectedHeroName!.Text);
        Assert.Equal($"Heroes: {host.Client.me.heroes.Count} / 10", roster.heroCounter!.Text);
        host.ClickAt(host.Engine.CentreOf(roster.closeBtn!.SceneObject));
        host.RunUntil(() => roster.IsDestroyed, "the roster closed");
    }

    private static void UsesAPotion(GameHost host)
    {
        host.Click("InventoryBtn");
        var inventory = WaitFor<Inventory>(host, "the inventory");
        var potion = inventory.SceneObject.GetComponentsInChildren<ItemPortrait>().First(p => p.itemData?.Type == ItemType.POTION);
        var id = potion.itemData!.ID;
        // Taken before the use, so the wait below can look for exactly one fewer of this item ID.
        var before = Quantity(host, id);
        host.ClickAt(host.Engine.CentreOf(potion.SceneObject));
        var details = WaitFor<ItemDetails>(host, "the potion's details");
        host.ClickAt(host.Engine.CentreOf(details.useBtn!.SceneObject));
        host.RunUntil(() => Quantity(host, id) == before - 1, "one potion fewer after \"UseItem\"");

        // Esc closes the topmost panel: the details, then the inventory.
        host.PressKey(Key.Escape);
        host.RunUntil(() => details.IsDestroyed, "the details closed by Esc");
        host.PressKey(Key.Escape);
        host.RunUntil(() => inventory.IsDestroyed, "the inventory closed by Esc");
    }

    // A new account owns one hero, standing in its start cell: the editor resets, places it, resets again and places it
    // on another cell.
    private static async Task PlacesTheFormation(GameHost host, TestServer server)
    {
        host.Click("FormationBtn");
        var editor = WaitFor<UIFormation>(host, "the formation editor");
        host.RunFrames(2);
        var me = host.Client.me!;
        var hero = me.heroes![0];
        // Single fails unless exactly one card carries this hero. A disabled card is one whose
        // hero already stands in the formation.
        var card = editor.heroList!.Children.Select(c => c.GetComponent<PrepHeroItem>()!).Single(c => c.hero == hero);
        Assert.Contains(hero, Cells(me.currentFormation));
        Assert.True(card.disabled);

        host.ClickAt(host.Engine.CentreOf(editor.resetBtn!.SceneObject));
        // The drag has to wait for this, since the card is disabled for as long as its hero is
        // placed.
        host.RunUntil(() => !card.disabled, "the card enabled by the reset");
        host.Drag(host.Engine.CentreOf(card.SceneObject), ScreenOf(host, 1, 1));
        host.RunUntil(() => me.currentFormation.heroes![1, 1] == hero, "the hero on (1, 1)");
        Assert.True(card.disabled);

        host.ClickAt(host.Engine.CentreOf(editor.resetBtn.SceneObject));
        host.RunUntil(() => !card.disabled, "the card enabled again by the second reset");
        // Shows that the second reset also emptied (1, 1), so the next drag starts from an empty
        // formation.
        Assert.All(Cells(me.currentFormation), h => Assert.Null(h));

        host.Drag(host.Engine.CentreOf(card.SceneObject), ScreenOf(host, 0, 3));
        host.RunUntil(() => me.currentFormation.heroes![0, 3] == hero, "the hero on (0, 3)");
        host.ClickAt(host.Engine.CentreOf(editor.closeBtn!.SceneObject));
        host.RunUntil(() => editor.IsDestroyed, "the editor closed");
        // ScreenOf finds its camera under this object, so it works only while the editor is open.
        Assert.Null(host.Scene.Find("FormationStage"));

        // The server keeps what the editor sent: the hero stands on (0, 3) only.
        await WaitForServerAsync(host, async () =>
        {
            var stored = await server.Store.LoadProfileAsync(me.google_id!);
            // The count is tested first, so the index is read only when one entry exists. A stored
            // formation still on (1, 1), or one with two entries, keeps the wait going.
            return stored!.Formation.Count == 1 && stored.Formation[0] is { X: 0, Y: 3 };
        });
    }

    private static void WatchesTheShopsVideo(GameHost host)
    {
        host.Click("ShopBtn");
        var shop = WaitFor<Shop>(host, "the shop");
        // The button is pressed only once a video is ready, and the balances are read after that,
        // just before the click.
        host.RunUntil(() => host.Ads.IsReady("rewardedVideo"), "a video ready");
        var goldBefore = host.Client.me!.gold;
        var diamondsBefore = host.Client.me.diamonds;
        host.ClickAt(host.Engine.CentreOf(shop.adBtn!.SceneObject));
        // Either currency may carry the reward, so a change in gold or in diamonds is enough.
        host.RunUntil(() => host.Client.me!.gold != goldBefore || host.Client.me.diamonds != diamondsBefore, "the video's reward");
        host.RunUntil(() => !host.Ads.IsShowing, "the video closed");
        host.ClickAt(host.Engine.CentreOf(shop.closeBtn!.SceneObject));
        host.RunUntil(() => shop.IsDestroyed, "the shop closed");
    }

    private static void OpensTheGiftAndTheAccountSettings(GameHost host)
    {
        // No screen of the game opens the gift panel; it is opened as a server's surprise would be, and closed by pointer.
        var gift = host.Manager.OpenPanel("UIGift", false).GetComponent<UIGift>()!;
        host.RunFrames(2);
        host.ClickAt(host.Engine.CentreOf(gift.okBtn!.SceneObject));
        host.RunUntil(() => gift.IsDestroyed, "the gift closed");

        host.Click("ProfilePicture");
        var account = WaitFor<UIAccountSettings>(host, "the account settings");
        host.ClickAt(host.Engine.CentreOf(account.closeBtn!.SceneObject));
        host.RunUntil(() => account.IsDestroyed, "the account settings closed");
        // After the last close only the main panel may be left in the list, so a panel that an
        // earlier step left open fails here.
        Assert.Equal([host.Manager.currentMain!], host.Manager.openPanels);
    }

    /// <summary>
    /// Needs an end panel on screen, as the index fails on an empty list. It only clicks; the
    /// caller waits for the village.
    /// </summary>
    private static void Continue(GameHost host)
    {
        var panel = host.Scene.FindAll<EndOfGamePvE>()[0];
        host.RunFrames();
        host.ClickAt(host.Engine.CentreOf(panel.continueBtn!.SceneObject));
    }

    /// <summary>
    /// Skips destroyed panels, so one that was closed but is still listed is not taken for the new
    /// one. The extra frame runs before the panel is looked up again and returned.
    /// </summary>
    private static T WaitFor<T>(GameHost host, string what)
        where T : UIPanel
    {
        host.RunUntil(() => host.Manager.openPanels.OfType<T>().Any(p => !p.IsDestroyed), what);
        host.RunFrames();
        return host.Manager.openPanels.OfType<T>().First(p => !p.IsDestroyed);
    }

    /// <summary>
    /// Adds up the entries with this ID and gives 0 when none is left, so using the last potion
    /// still counts as one fewer.
    /// </summary>
    private static int Quantity(GameHost host, int itemId) =>
        host.Client.me!.items!.Where(i => i.ID == itemId).Sum(i => i.qty);

    /// <summary>
    /// Flattens the two-dimensional array into one sequence, with null for an empty cell.
    /// </summary>
    private static IEnumerable<PlayerHero?> Cells(Formation formation) => formation.heroes!.Cast<PlayerHero?>();

    /// <summary>
    /// Turns a formation cell into a window position: scale and offset give the world point, and
    /// the stage's camera projects it. Cell (0, 3) lies at x = XOffsetFixed and y = 3 *
    /// YOffsetMulti + YOffsetFixed.
    /// </summary>
    private static Vector2 ScreenOf(GameHost host, int x, int y)
    {
        var camera = host.Scene.Find("FormationStage")!.GetComponentInChildren<Camera>()!;
        var world = new Vector3((x * UIFormation.XOffsetMulti) + UIFormation.XOffsetFixed, (y * UIFormation.YOffsetMulti) + UIFormation.YOffsetFixed, 5f);
        return camera.WorldToScreen(world, host.Engine.Backend.WindowSize);
    }

    // The server's store is written from another thread; the game's frames go on while the test looks.
    private static async Task WaitForServerAsync(GameHost host, Func<Task<bool>> stored)
    {
        // Looks up to 200 times and runs one frame after each miss. If the first look succeeds, no
        // frame runs.
        for (var look = 0; look < 200 && !await stored(); look++)
        {
            host.RunFrames();
            await Task.Yield();
        }

        // Asks once more after the loop, so running out of looks becomes a failed assertion and a
        // write during the last frame still counts.
        Assert.True(await stored(), "the server stored the formation");
    }
}
