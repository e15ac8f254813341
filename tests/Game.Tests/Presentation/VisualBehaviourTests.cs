/*
 * Checks moving and clickable UI parts by running frames headlessly and then reading component
 * state. Tests of single components put a scene object in a HeadlessHost, while those for buttons
 * and developer mode start the game through GameHost and reach widgets by scene path. The colour
 * and skew theories call static functions and need no host. Expected timings rest on a frame
 * lasting one sixtieth of a second, so 60 frames count as one second.
 */
using System.Diagnostics;
using System.Numerics;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Presentation;

public sealed class VisualBehaviourTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Hue, saturation, brightness and alpha, then the expected colour. Hue is a fraction of the
    /// circle, so 1/12 is 30 degrees and gives orange. Three edge cases matter: with zero
    /// saturation the hue has no effect, a hue of 1.2 lies past the circle and gives black, and a
    /// brightness of 2 is capped so red stays at 1.
    /// </summary>
    public static TheoryData<float, float, float, float, Color> Conversions => new()
    {
        { 0f, 1f, 1f, 1f, new Color(1f, 0f, 0f, 1f) },
        { 1f / 6f, 1f, 1f, 1f, new Color(1f, 1f, 0f, 1f) },
        { 1f / 3f, 1f, 1f, 1f, new Color(0f, 1f, 0f, 1f) },
        { 0.5f, 1f, 1f, 1f, new Color(0f, 1f, 1f, 1f) },
        { 2f / 3f, 1f, 1f, 1f, new Color(0f, 0f, 1f, 1f) },
        { 5f / 6f, 1f, 1f, 1f, new Color(1f, 0f, 1f, 1f) },
        { 1f, 1f, 1f, 1f, new Color(1f, 0f, 0f, 1f) },
        { 1f / 12f, 1f, 1f, 1f, new Color(1f, 0.5f, 0f, 1f) },
        { 0f, 0.5f, 1f, 1f, new Color(1f, 0.5f, 0.5f, 1f) },
        { 0.5f, 1f, 0.5f, 0.25f, new Color(0f, 0.5f, 0.5f, 0.25f) },
        { 0f, 0f, 0.5f, 1f, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { 0.4f, 0f, 0.5f, 1f, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { 1f, 0f, 0.5f, 1f, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { 1.2f, 1f, 1f, 1f, new Color(0f, 0f, 0f, 1f) },
        { 0f, 1f, 2f, 1f, new Color(1f, 0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ToColor_turns_hue_saturation_and_brightness_into_red_green_and_blue(float h, float s, float b, float a, Color expected)
    {
        var color = HSBColor.ToColor(new HSBColor(h, s, b, a));
        Assert.Equal(expected.r, color.r, Tolerance);
        Assert.Equal(expected.g, color.g, Tolerance);
        Assert.Equal(expected.b, color.b, Tolerance);
        Assert.Equal(expected.a, color.a, Tolerance);
    }

    [Fact]
    public void The_hue_rises_to_red_in_a_second_and_falls_back_through_cyan()
    {
        // Samples are taken at frames 30, 60 and 90, which are 0.5, 1 and 1.5 seconds. Hue moves
        // by 1 a second, so it reads 0.5 going up, 1 at the turn and 0.5 again coming down; the
        // outer samples are both cyan.
        using var host = new HeadlessHost();
        var image = new Image();
        var shifter = new HueShifter();
        host.Scene.Add(new SceneObject("Title") { Components = { image, shifter } });
        var seen = new List<(float Hue, Color Color)>();
        for (var frame = 1; frame <= 90; frame++)
        {
            host.RunFrames();
            if (frame % 30 == 0)
            {
                seen.Add((shifter.Hue, image.Color));
            }
        }

        Assert.Equal([0.5f, 1f, 0.5f], seen.Select(s => MathF.Round(s.Hue, 3)));
        Assert.Equal(new Color(0f, 1f, 1f, 1f), Rounded(seen[0].Color));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Rounded(seen[1].Color));
        Assert.Equal(new Color(0f, 1f, 1f, 1f), Rounded(seen[2].Color));
    }

    [Fact]
    public void A_blink_from_full_opacity_fades_under_the_minimum_before_it_first_rises_then_swings_between_the_bounds_in_four_seconds()
    {
        using var host = new HeadlessHost();
        var group = new CanvasGroup { Alpha = 1f };
        host.Scene.Add(new SceneObject("Hint") { Components = { group, new CanvasGroupBlink() } });
        var alphas = new List<float>();
        // Fourteen seconds must hold the first fade and two later low points. A swing of 0.4 down
        // and 0.4 up in four seconds is 0.2 a second; at that rate the fade from 1 to 0.1 takes
        // 4.5 seconds, putting the later lows near 8.5 and 12.5.
        for (var frame = 0; frame < 60 * 14; frame++)
        {
            host.RunFrames();
            alphas.Add(group.Alpha);
        }

        // Index of the first frame brighter than the one before it, so the entry just before it is
        // the lowest point of the opening fade.
        var firstRise = Enumerable.Range(1, alphas.Count - 1).First(i => alphas[i] > alphas[i - 1]);
        // The direction turns only after a bound is crossed, so values overshoot by up to one
        // step; 0.01 allows for that here and in the two range checks.
        Assert.True(alphas[firstRise - 1] < 0.1f && alphas[..firstRise].All(a => a >= 0.1f - 0.01f), "The opacity turned before it fell under the minimum.");
        var later = alphas[firstRise..];
        Assert.InRange(later.Max(), 0.5f, 0.5f + 0.01f);
        Assert.InRange(later.Min(), 0.1f - 0.01f, 0.1f);
        // Finds frames lower than both neighbours. The range starts after the first rise, which
        // leaves out the opening fade's low, and ends at the second-last index so that i + 1 stays
        // inside the list.
        var bottoms = Enumerable.Range(firstRise + 1, alphas.Count - firstRise - 2).Where(i => alphas[i] < alphas[i - 1] && alphas[i] < alphas[i + 1]).ToList();
        Assert.InRange((bottoms[1] - bottoms[0]) / 60f, 3.9f, 4.1f);
    }

    [Fact]
    public void The_frame_counter_starts_far_too_high_and_settles_on_60_at_a_steady_60_frames_a_second()
    {
        using var host = new HeadlessHost();
        var label = new TextLabel();
        var counter = new ShowFPS();
        host.Scene.Add(new SceneObject("FPS") { Components = { label, counter } });

        host.RunFrames();
        // The first reading is ten times the true rate. A frame time averaged up from zero by a
        // tenth of the gap each frame would give 60 / 0.1 = 600 here and about 60 / 0.41 = 146
        // after five frames, which fits both this range and the next check.
        Assert.InRange(counter.FramesPerSecond, 599, 600);
        host.RunFrames(4);
        Assert.True(counter.FramesPerSecond > 120, $"After 5 frames the counter already shows {counter.FramesPerSecond}.");
        host.RunFrames(300);

        Assert.Equal(60, counter.FramesPerSecond);
        Assert.Equal("60 FPS", label.Text);
    }

    [Fact]
    public void The_frame_counter_shows_only_in_developer_mode()
    {
        // The first game is disposed at the end of its block, before the developer one starts, so
        // two games never run side by side.
        using (var player = new GameHost(new GameSettings()))
        {
            player.RunFrames(5);
            // The counter object must exist and be inactive; if it were missing from the scene,
            // this line would throw instead of passing.
            Assert.False(player.Scene.Find("UIRoot")!.FindDescendant("FPS")!.ActiveSelf);
        }

        using var developer = new GameHost(new GameSettings { Dev = true });
        developer.RunFrames(5);
        Assert.EndsWith(" FPS", developer.Scene.Find("UIRoot/FPS")!.GetComponent<TextLabel>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_spinning_object_turns_30_40_and_20_degrees_a_second_and_shows_the_turns_about_x_and_y_as_its_size()
    {
        using var host = new HeadlessHost();
        var spinner = new rotate();
        var target = host.Scene.Add(new SceneObject("Emblem") { Transform = { LocalScale = new Vector3(2f, 2f, 1f) }, Components = { spinner } });
        host.RunFrames(60);

        Assert.Equal(30f, spinner.Angles.X, 0.01f);
        Assert.Equal(40f, spinner.Angles.Y, 0.01f);
        Assert.Equal(20f, target.Transform.LocalRotation, 0.01f);
        // A turn about one axis narrows the other: 40 degrees about y makes the width 2 x cos 40 =
        // 1.532, and 30 degrees about x makes the height 2 x cos 30 = 1.732. Only the turn of 20
        // degrees is a real rotation of the transform.
        Assert.Equal(2f * MathF.Cos(40f * MathF.PI / 180f), target.Transform.LocalScale.X, 0.001f);
        Assert.Equal(2f * MathF.Cos(30f * MathF.PI / 180f), target.Transform.LocalScale.Y, 0.001f);
    }

    [Theory]
    [InlineData(45f, 0f, 0f, 100f, 100f, 100f)]
    [InlineData(45f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(45f, 0f, 200f, 50f, 250f, 50f)]
    [InlineData(0f, 45f, 200f, 0f, 200f, 200f)]
    [InlineData(0f, 45f, 0f, 100f, 0f, 100f)]
    [InlineData(-30f, 0f, 0f, 100f, -57.735f, 100f)]
    [InlineData(45f, 0f, 0f, 150f, 100f, 150f)]
    public void A_skew_keeps_the_bottom_and_left_edges_and_slides_the_top_and_right_ones(float skewX, float skewY, float x, float y, float expectedX, float expectedY)
    {
        // The rectangle runs from (0, 0) to (200, 100). A vertex slides by the tangent of the
        // angle times its distance from the fixed edge: at 45 degrees (200, 50) moves to x = 250,
        // and at -30 degrees a height of 100 gives -57.735. The slide stops growing at the far
        // edge, so height 150 still moves x by 100.
        var moved = SkewedImage.SkewVertex(new Vector2(x, y), Vector2.Zero, new Vector2(200f, 100f), skewX, skewY);
        Assert.Equal(expectedX, moved.X, 0.01f);
        Assert.Equal(expectedY, moved.Y, 0.01f);
    }

    [Fact]
    public void Every_button_click_plays_the_click_sound_once_also_on_a_copy_of_a_live_button()
    {
        var device = new RecordingAudioDevice();
        using var game = new GameHost(device);
        game.RunFrames(30);
        // Recounts the recorded plays on each call, so the totals below are cumulative.
        var clicks = () => device.PlayedOnce.Count(p => p.Clip.Path == Click.SoundPath);

        game.Click("UIRoot/MainLayer/UILogin/CommunityBtn");
        Assert.Equal(1, clicks());

        var live = game.Scene.Find("UIRoot/MainLayer/UILogin/CommunityBtn")!;
        var copy = game.Engine.Instantiate(live, live.Parent);
        // Pressing the copy must add exactly one play. A total of 1 would mean the copy lost its
        // sound, and 3 that it plays twice.
        copy.GetComponent<Button>()!.Click();
        Assert.Equal(2, clicks());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_community_button_opens_the_invite_or_where_no_browser_opens_shows_the_address_to_copy(bool browser)
    {
        var launched = new List<string>();
        using var game = new GameHost(new GameSettings { ChannelInviteUrl = "https://chat.example.org/invite/nf" });
        // Replaces the opener before any frame runs. The delegate records the launch arguments and
        // reports whether a browser started, so no real process is launched.
        game.Engine.Services.Set<IUrlOpener>(new UrlOpener(start =>
        {
            launched.AddRange(start.ArgumentList);
            return browser;
        }));
        game.RunFrames(30);
        game.Click("UIRoot/MainLayer/UILogin/CommunityBtn");
        game.RunFrames();

        // The launch is attempted in both cases; the message is a fallback that appears only once
        // the attempt has reported failure.
        Assert.Equal(["https://chat.example.org/invite/nf"], launched);
        if (browser)
        {
            Assert.Empty(game.MessageTexts);
        }
        else
        {
            var text = Assert.Single(game.MessageTexts);
            Assert.Contains("https://chat.example.org/invite/nf", text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Hue builds up from float steps, so channels are rounded to two decimals before whole colours
    /// are compared for equality.
    /// </summary>
    private static Color Rounded(Color c) => new(MathF.Round(c.r, 2), MathF.Round(c.g, 2), MathF.Round(c.b, 2), MathF.Round(c.a, 2));
}
