/*
 * Plays the game's rewarded video in a headless host and checks what reaches the server, the log,
 * the screen overlay and a listener. Each test builds its own GameHost, and a video becomes ready
 * only as frames run, so a test either waits with RunUntil or acts early to meet the not-ready
 * case. The first test also connects to a scripted server, because the reward is a message that
 * must arrive there.
 */
using Ninefold.Platform.Services;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Ads;

public sealed class RewardedVideoTests
{
    [Fact]
    public async Task A_finished_video_sends_the_reward_each_time_and_a_skipped_one_sends_nothing()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var game = new GameHost();
        var ads = game.Ads;
        game.RunFrames();
        game.ConnectTo(server);
        var session = await server.NextSessionAsync();
        // The greeting is taken off the session first, so that the next message read is the
        // reward.
        Assert.StartsWith("{\"msgHeader\":\"HC\"", game.NextFromClient(session));

        // Two rounds show that a new video gets ready after one has ended. An extra reward from
        // either round would stay unread and turn up in place of TEST at the end.
        for (var i = 0; i < 2; i++)
        {
            game.RunUntil(() => ads.IsReady("rewardedVideo"), "a video to be ready");
            game.Client.ShowRewardedVideo();
            Assert.True(ads.IsShowing);
            game.RunUntil(() => !ads.IsShowing, "the video to end");
            Assert.Equal("{\"msgHeader\":\"AdShopReward\"}", game.NextFromClient(session));
        }

        game.RunUntil(() => ads.IsReady("rewardedVideo"), "a video to be ready");
        game.Client.ShowRewardedVideo();
        game.RunUntil(() => ads.Overlay!.FindDescendant("SkipBtn")!.ActiveSelf, "the skip button");
        game.Host.Click("RewardedVideo/SkipBtn");
        Assert.False(ads.IsShowing);
        // Silence cannot be waited for, so a marker is sent after the skip; when it is the next
        // message to arrive, the skip sent nothing.
        game.Client.Send("{\"msgHeader\":\"TEST\"}");
        Assert.Equal("{\"msgHeader\":\"TEST\"}", game.NextFromClient(session));
    }

    [Fact]
    public void The_skip_button_waits_and_the_overlay_covers_the_screen_with_a_countdown()
    {
        using var game = new GameHost();
        var ads = game.Ads;
        game.RunUntil(() => ads.IsReady("rewardedVideo"), "a video to be ready");
        ads.Show("rewardedVideo");
        var skip = ads.Overlay!.FindDescendant("SkipBtn")!;
        var countdown = ads.Overlay.FindDescendant("Countdown")!.GetComponent<TextLabel>()!;
        game.RunFrames();
        Assert.False(skip.ActiveSelf);
        Assert.StartsWith("Reward in", countdown.Text);
        // The pointer may hit a child of the overlay, so the test asks for a descendant and not
        // for the overlay itself.
        Assert.True(IsBelow(game.Engine.Pointer.Raycast(new System.Numerics.Vector2(640, 360)), ads.Overlay), "The overlay does not take the pointer.");
        Assert.Equal(ads.Overlay, TopmostRoot(game));
        game.RunUntil(() => skip.ActiveSelf, "the skip button");
        Assert.True(game.Engine.Time.TimeSinceStart >= ads.SkipAfterSeconds);
    }

    [Fact]
    public void No_ready_video_only_writes_to_the_log_and_a_failed_one_only_warns()
    {
        using var game = new GameHost();
        using var log = new LogCapture();
        game.RunFrames();
        game.Client.ShowRewardedVideo();
        Assert.False(game.Ads.IsShowing);
        Assert.Contains("Rewarded video is not ready at the moment! Please try again later!", log.Messages);

        game.Client.OnAdFinished("rewardedVideo", ShowResult.Failed);
        Assert.Contains(log.Lines, l => l.Level == Ninefold.Platform.Diagnostics.LogLevel.Warning && l.Message == "The ad did not finish due to an error.");
    }

    [Fact]
    public void Showing_while_not_ready_reports_a_failure_to_the_listener()
    {
        using var game = new GameHost();
        var listener = new RecordingListener();
        game.Ads.AddListener(listener);
        game.RunFrames();
        game.Ads.Show("rewardedVideo");
        // The failure is reported inside Show, before another frame runs, and no started call
        // comes before it.
        Assert.Equal(["finished rewardedVideo Failed"], listener.Calls);
        // The list already holds the failure, so a count above 1 means that the next callback has
        // come.
        game.RunUntil(() => listener.Calls.Count > 1, "ready");
        Assert.Equal("ready rewardedVideo", listener.Calls[1]);
        game.Ads.Show("rewardedVideo");
        Assert.Equal("started rewardedVideo", listener.Calls[2]);
        // When the overlay vanishes during a video, the next frame reports Failed, so the started
        // call still gets its finished call.
        Engine_DestroyOverlay(game);
        game.RunFrames();
        Assert.Equal("finished rewardedVideo Failed", listener.Calls[3]);
    }

    private static void Engine_DestroyOverlay(GameHost game) => Ninefold.Platform.Scene.Engine.DestroyImmediate(game.Ads.Overlay);

    /// <summary>
    /// Climbs from the target through its parents. The ancestor itself counts as a match, and a
    /// null target gives false because the loop never starts.
    /// </summary>
    private static bool IsBelow(Ninefold.Platform.Scene.SceneObject? target, Ninefold.Platform.Scene.SceneObject ancestor)
    {
        for (var current = target; current != null; current = current.Parent)
        {
            if (current == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static Ninefold.Platform.Scene.SceneObject TopmostRoot(GameHost game) => game.Engine.Scene.Roots[^1];

    /// <summary>
    /// Keeps the callbacks as text in one list, so that order and arguments are checked together by
    /// index.
    /// </summary>
    private sealed class RecordingListener : IRewardedVideoListener
    {
        public List<string> Calls { get; } = [];

        public void OnAdReady(string placementId) => Calls.Add($"ready {placementId}");

        public void OnAdError(string message) => Calls.Add($"error {message}");

        public void OnAdStarted(string placementId) => Calls.Add($"started {placementId}");

        public void OnAdFinished(string placementId, ShowResult showResult) => Calls.Add($"finished {placementId} {showResult}");
    }
}
