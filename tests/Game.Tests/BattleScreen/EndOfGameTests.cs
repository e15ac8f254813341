using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.BattleScreen;

public sealed class EndOfGameTests
{
    [Fact]
    public void The_panel_opened_by_name_points_at_its_own_controls()
    {
        using var game = new GameHost();
        game.RunFrames();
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
        Assert.NotSame(game.Manager.currentMain, first);
    }

    [Fact]
    public void The_reward_and_experience_lists_hold_a_line_that_says_they_are_empty()
    {
        using var game = new GameHost();
        game.RunFrames();
        var panel = game.Manager.OpenPanel("EndOfGame", false).GetComponent<EndOfGamePvE>()!;

        Assert.Equal("No rewards this time", Assert.Single(panel.rewardList!.Children).GetComponent<TextLabel>()!.Text);
        Assert.Equal("No experience this time", Assert.Single(panel.expList!.Children).GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void With_challenge_again_hidden_the_player_clicks_continue_and_lands_in_the_village_with_the_panel_gone()
    {
        using var game = new GameHost(new TestPanelTemplate("FinishedBattle"));
        game.RunFrames();
        var battle = game.Manager.OpenPanel("FinishedBattle", true).GetComponent<UIPanel>()!;
        var panel = game.Manager.OpenPanel("EndOfGame", false).GetComponent<EndOfGamePvE>()!;

        // What the battle screen does when the battle ends.
        panel.challengeAgainBtn!.SceneObject.SetActive(false);
        panel.chapterLbl!.Text = "Test Game";
        panel.continueBtn!.OnClick.AddListener(() =>
        {
            UIManager.Instance!.OpenPanel("UIVillage", true);
            panel.Close();
        });
        game.RunUntil(() => panel.Alpha >= 1f, "the panel to fade in", 60);

        game.Click("ContinueBtn");

        Assert.True(battle.IsDestroyed);
        Assert.True(panel.IsDestroyed);
        var village = Assert.IsType<Village>(game.Manager.currentMain);
        Assert.Equal([village], game.Manager.openPanels);
    }
}
