/*
 * Follows the turn banner's fade through its canvas group, alone on a bare canvas without a
 * battle. The order of steps matters: the banner is first left unshown, then activated, played to
 * its end, and finally started again by playing its state.
 */
using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.BattleScreen;

public sealed class TurnBannerTests
{
    [Fact]
    public void The_banner_fades_in_when_first_shown_goes_again_at_each_turn_and_ends_unseen()
    {
        using var game = new GameHost(new GameHostOptions { StartUpScene = false });
        var canvas = new SceneObject("Canvas") { Rect = RectTransform.Stretch(), Components = { new Canvas() } };
        game.Scene.Add(canvas);
        var banner = game.Engine.Instantiate(new BattlefieldTemplate().Build().Find(BattlefieldTemplate.TurnBannerPath)!, canvas);
        var group = banner.GetComponent<CanvasGroup>()!;
        game.RunFrames(30);
        // Thirty frames without activation must leave it invisible.
        Assert.Equal(0f, group.Alpha);

        banner.SetActive(true);
        game.RunFrames(1);
        // One frame in, the banner may be half visible at most, so appearing at full strength at
        // once would fail.
        Assert.InRange(group.Alpha, 0f, 0.5f);
        game.RunUntil(() => group.Alpha >= 1f, "the banner to show fully", 60);
        game.RunUntil(() => banner.GetComponent<Animator>()!.IsFinished, "the banner to end", 300);
        Assert.Equal(0f, group.Alpha);

        // The banner is still active after its first run, so the state is played by name to show
        // it again.
        banner.GetComponent<Animator>()!.Play(BattlefieldTemplate.TurnChangeState);
        game.RunUntil(() => group.Alpha >= 1f, "the banner to show again", 60);
    }
}
