/*
 * Covers the panel shown at the end of a battle, from opening it by name to filling it from a GEG
 * message. The first tests open it through the UI manager of a GameHost and look at its
 * references, its empty lists and the way back to the village. The later ones run a BattleFixture,
 * feed a result into its connection, run frames so that it is handled, and then read the panel
 * found in the scene. The helpers at the end build results and turn list rows into plain text.
 */
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Battle;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.BattleScreen;

public sealed class EndOfGameTests
{
    [Fact]
    public void The_panel_opened_by_name_points_at_its_own_controls()
    {
        using var game = new GameHost();
        game.RunFrames();
        // Two copies are opened because a reference still pointing into the template, or into the
        // other copy, would only show up when each panel is compared with its own children.
        var first = game.Manager.OpenPanel("EndOfGame", false).GetComponent<EndOfGamePvE>()!;
        var second = game.Manager.OpenPanel("EndOfGame", false).GetComponent<EndOfGamePvE>()!;

        foreach (var panel in new[] { first, second })
        {
            var own = panel.SceneObject;
            Assert.Same(own.Find("Box/Buttons/ContinueBtn"), panel.continueBtn!.SceneObject);
            Assert.Same(own.Find("Box/Buttons/ChallengeAgainBtn"), panel.challengeAgainBtn!.SceneObject);
            Assert.Same(own.Find("Box/ChapterLbl"), panel.chapterLbl!.SceneObject);
            Assert.Equal([own.Find("Box/Stars/Star1"), own.Find("Box/Stars/Star2"), own.Find("Box/Stars/Star3")], new[] { panel.star1, panel.star2, panel.star3 });
            Assert.Same(own.Find("Box/ExpList/Items"), panel.expList);
            Assert.Same(own.Find("Box/RewardList/Items"), panel.rewardList);
        }

        Assert.NotSame(first.chapterLbl, second.chapterLbl);
        // Opened with false, the panel lies over the main panel and does not take its place.
        Assert.NotSame(game.Manager.currentMain, first);
    }

    [Fact]
    public void The_reward_and_experience_lists_hold_a_line_that_says_they_are_empty()
    {
        using var game = new GameHost();
        game.RunFrames();
        var panel = game.Manager.OpenPanel("EndOfGame", false).GetComponent<EndOfGamePvE>()!;

        // Assert.Single also proves that the placeholder is the only row in the list.
        Assert.Equal("No rewards this time", Assert.Single(panel.rewardList!.Children).GetComponent<TextLabel>()!.Text);
        Assert.Equal("No experience this time", Assert.Single(panel.expList!.Children).GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void With_challenge_again_hidden_the_player_clicks_continue_and_lands_in_the_village_with_the_panel_gone()
    {
        // The template stands in for the battle screen, so leaving a battle can be tested without
        // playing one.
        using var game = new GameHost(new TestPanelTemplate("FinishedBattle"));
        game.RunFrames();
        var battle = game.Manager.OpenPanel("FinishedBattle", true).GetComponent<UIPanel>()!;
        var panel = game.Manager.OpenPanel("EndOfGame", false).GetComponent<EndOfGamePvE>()!;

        // What the battle screen does when the battle ends.
        panel.challengeAgainBtn!.SceneObject.SetActive(false);
        panel.chapterLbl!.Text = "Test Game";
        panel.continueBtn!.OnClick.AddListener(() =>
        {
            // Opening the village as the main panel is what removes the finished battle. The end
            // panel was not opened as a main panel and is closed by its own call.
            UIManager.Instance!.OpenPanel("UIVillage", true);
            panel.Close();
        });
        // The click waits until the panel has faded in completely, as a player would see it.
        game.RunUntil(() => panel.Alpha >= 1f, "the panel to fade in", 60);

        game.Click("ContinueBtn");

        Assert.True(battle.IsDestroyed);
        Assert.True(panel.IsDestroyed);
        var village = Assert.IsType<Village>(game.Manager.currentMain);
        // The list must hold the village alone, so neither the battle nor the end panel may leave
        // an entry behind.
        Assert.Equal([village], game.Manager.openPanels);
    }

    /// <summary>
    /// Each row gives a result, its title, the number of lit stars and the expected lines: three
    /// stars for a win, one for a draw, none for a defeat. With 0 experience and 0 gold both lists
    /// keep their placeholder, but 1 experience and 0 gold gives NoGoldLine instead. In the last
    /// row hero 101 gets a line for reaching level 4, while hero 102, whose entry ends in 0, gets
    /// none.
    /// </summary>
    public static TheoryData<EndGameMessage, string, int, string[], string[]> Results => new()
    {
        { End(won: true, Paid(true, xp: 50, gold: 30, itemId: 1, qty: 1)), "Victory", 3, ["+50 experience"], ["+30 gold", "Minor Tonic ×1"] },
        { End(won: false, Paid(false, xp: 6, gold: 2)), "Defeat", 0, ["+6 experience"], ["+2 gold"] },
        { End(won: false, Paid(false, xp: 6, gold: 2), draw: true), "Draw", 1, ["+6 experience"], ["+2 gold"] },
        { End(won: false, Paid(false, xp: 0, gold: 0)), "Defeat", 0, ["No experience this time"], ["No rewards this time"] },
        { End(won: false, Paid(false, xp: 1, gold: 0)), "Defeat", 0, ["+1 experience"], [EndOfGamePvE.NoGoldLine] },
        {
            End(won: true, Paid(true, xp: 60, gold: 25, level: 3, levelUps: 1, heroes: [new HeroRewardEntry(101, 4, 0, 1), new HeroRewardEntry(102, 1, 60, 0)])),
            "Victory", 3, ["+60 experience", "Level 3 reached", "Brann Stoneward reaches level 4"], ["+25 gold"]
        },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_panel_says_how_the_battle_ended_lights_its_stars_by_it_and_lists_what_GEG_paid(EndGameMessage result, string title, int lit, string[] experience, string[] rewards)
    {
        using var battle = new BattleFixture();
        battle.StartTurns();
        // The result is written out and received as text, so the row also covers reading the
        // message.
        battle.Connection.Receive(result.Write());
        battle.Game.RunFrames();

        var panel = Assert.Single(battle.Game.Scene.FindAll<EndOfGamePvE>());
        Assert.Equal(title, panel.titleLbl!.Text);
        // Stars are told apart by label colour, so unlit ones stay in the panel and are just not
        // counted.
        Assert.Equal(lit, new[] { panel.star1, panel.star2, panel.star3 }.Count(s => s!.GetComponent<TextLabel>()!.Color == EndOfGamePvE.LitStar));
        Assert.Equal(experience, Lines(panel.expList!));
        Assert.Equal(rewards, Lines(panel.rewardList!));
        if (result.Rewards.ItemId > 0)
        {
            var picture = panel.rewardList!.Find("Item/Picture")!.GetComponent<Image>()!.Picture;
            Assert.NotNull(picture);
            // The picture must be the very object the resource store serves for that item, not
            // merely one that looks like it.
            Assert.Same(battle.Game.Engine.Resources.Load<ItemData>(ItemData.PathOf(result.Rewards.ItemId))!.Image, picture);
        }
    }

    [Fact]
    public void The_turn_clock_stops_when_the_battle_ends_and_an_unreadable_result_still_ends_it()
    {
        using var battle = new BattleFixture();
        battle.StartTurns(turnTime: 20);
        battle.Game.RunFrames(60);
        var timer = battle.Battle.timerText!;
        // The turn starts at 20 and the 60 frames take one second off it.
        Assert.Equal("19", timer.Text);
        // This result names a winner but has no rewards. The battle must still reach its end
        // state, and the panel falls back to UnknownTitle.
        battle.Connection.Receive("{\"msgHeader\":\"GEG\",\"win\":true}");
        battle.Game.RunFrames();
        // Read after the message has been handled, so the 180 frames that follow must leave the
        // value exactly as it is.
        var left = battle.Battle.TurnTimeLeft;
        battle.Game.RunFrames(180);

        Assert.Equal(ActionState.End, battle.Battle.state);
        Assert.Equal(left, battle.Battle.TurnTimeLeft);
        Assert.Equal("19", timer.Text);
        Assert.Equal(EndOfGamePvE.UnknownTitle, Assert.Single(battle.Game.Scene.FindAll<EndOfGamePvE>()).titleLbl!.Text);
    }

    /// <summary>
    /// The defaults describe a payment with no item, level-up or hero entry, so a row names only
    /// what it is about. The constructor takes the level before the item, unlike this parameter
    /// list.
    /// </summary>
    private static RewardInfo Paid(bool won, int xp, int gold, int itemId = 0, int qty = 0, int level = 1, int levelUps = 0, HeroRewardEntry[]? heroes = null) =>
        new(won, xp, gold, level, levelUps, itemId, qty, heroes ?? []);

    /// <summary>
    /// The second reward belongs to the other side, which has won only if this side neither won nor
    /// drew. Its 12 experience and 7 gold occur in no expected line, so a panel that read the wrong
    /// side would fail.
    /// </summary>
    private static EndGameMessage End(bool won, RewardInfo rewards, bool draw = false) =>
        new(won, rewards, new RewardInfo(!won && !draw, 12, 7, 1, 0, 0, 0, []), draw);

    /// <summary>
    /// A plain row carries its label itself. An item row has a picture beside its text, so its
    /// label sits on the child called Name.
    /// </summary>
    private static string[] Lines(SceneObject list) =>
        [.. list.Children.Select(line => line.GetComponent<TextLabel>() ?? line.Find("Name")!.GetComponent<TextLabel>()!).Select(label => label.Text)];
}
