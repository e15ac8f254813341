/*
 * Tests the animator on a headless engine whose clock advances by a fixed 1/16 s a frame, so state
 * times and pictures can be worked out by hand. Most tests put a figure with four states in the
 * scene, run a number of frames and compare the picture shown, the state name and the state time.
 * Others cover key tracks on an interface object, copies of a template and replacing the states.
 * Sixteenths are exact in binary floating point, which is why times can be compared without a
 * tolerance.
 */
using System.Collections;
using System.Numerics;

using Ninefold.Platform.Animation;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    // A frame covers 1/16 s, so a state at 8 pictures a second shows each picture for two frames.
    private readonly HeadlessHost _host = new(new Engine(new HeadlessBackend(frameStep: 1f / 16f), new ResourceStore(null)) { ExceptionMode = ComponentExceptionMode.Throw });
    /// <summary>
    /// The picture counts set the state lengths at 8 pictures a second: four make 0.5 s or 8
    /// frames, two make 0.25 s or 4 frames.
    /// </summary>
    private readonly Picture[] _idle = Pictures("idle", 4);
    private readonly Picture[] _run = Pictures("run", 2);
    private readonly Picture[] _attack = Pictures("attack", 2);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_looping_state_shows_its_pictures_at_its_frame_rate_and_starts_over()
    {
        var (sprite, animator) = Figure();
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Same(_idle[0], sprite.Picture);

        var shown = new List<Picture?>();
        for (var frame = 0; frame < 10; frame++)
        {
            _host.RunFrames(1);
            shown.Add(sprite.Picture);
        }

        // The first entry is taken after one frame, at 1/16 s, so picture 0 appears only once
        // before the change at 2/16 s. At 8/16 s the state wraps round to picture 0.
        Assert.Equal([_idle[0], _idle[1], _idle[1], _idle[2], _idle[2], _idle[3], _idle[3], _idle[0], _idle[0], _idle[1]], shown);
        Assert.False(animator.IsFinished);
    }

    [Fact]
    public void The_run_flag_set_in_a_per_frame_step_switches_to_run_in_the_same_frame_and_back_when_cleared()
    {
        var (sprite, animator) = Figure();
        var run = false;
        // The flag is written in the component's own Update, so the test also fixes the order
        // within a frame: the animator must evaluate its transitions after Update to switch in
        // that same frame.
        sprite.SceneObject.Components.Add(new UpdateProbe { OnUpdate = () => animator.SetBool("Run", run) });
        _host.RunFrames(3);

        run = true;
        _host.RunFrames(1);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Same(_run[0], sprite.Picture);
        Assert.True(animator.GetBool("Run"));

        _host.RunFrames(2);
        Assert.Same(_run[1], sprite.Picture);

        run = false;
        _host.RunFrames(1);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Same(_idle[0], sprite.Picture);
        // A flag that nobody has set reads as false instead of failing.
        Assert.False(animator.GetBool("Never set"));
    }

    [Fact]
    public void A_state_played_by_a_timed_routine_advances_and_shows_before_the_end_of_frame_routines()
    {
        var (sprite, animator) = Figure();
        var seen = new List<(string? State, Picture? Picture, float Time)>();
        var probe = new UpdateProbe();
        sprite.SceneObject.Components.Add(probe);
        _host.RunFrames(1);

        probe.StartRoutine(PlayThenLook());
        _host.RunFrames(2);

        // The time is one frame step, not 0: the animator advances after the routine has called
        // Play and before the end-of-frame routines resume. Moving the animator's step to either
        // side of that would change the time or picture seen here.
        Assert.Equal([("Attack", _attack[0], 0.0625f)], seen);

        IEnumerator PlayThenLook()
        {
            // This first yield makes Play run when the routine is resumed inside a frame, not
            // during the StartRoutine call.
            yield return null;
            animator.Play("Attack");
            yield return WaitForEndOfFrame.Instance;
            seen.Add((animator.CurrentStateName, sprite.Picture, animator.StateTime));
        }
    }

    [Fact]
    public void Speed_scales_time_and_a_nearly_frozen_animator_barely_moves()
    {
        var (sprite, animator) = Figure();
        animator.Speed = 0.5f;
        _host.RunFrames(4);
        // Four frames at half speed give 4 × 1/16 × 0.5 = 0.125 s, exactly where picture 1 begins.
        Assert.Equal(0.125f, animator.StateTime);
        Assert.Same(_idle[1], sprite.Picture);

        animator.Speed = 0.01f;
        // Sixty frames at this speed add only 60 × 1/16 × 0.01 = 0.0375 s. The time becomes 0.1625
        // s, and 0.1625 × 8 = 1.3 is still picture 1.
        _host.RunFrames(60);
        Assert.Same(_idle[1], sprite.Picture);

        animator.Speed = 1f;
        // Two frames at full speed add 0.125 s, giving 0.2875 s, and 0.2875 × 8 = 2.3 selects
        // picture 2.
        _host.RunFrames(2);
        Assert.Same(_idle[2], sprite.Picture);
    }

    [Fact]
    public void A_state_that_does_not_loop_reports_its_end_once_then_goes_on_to_its_next_state()
    {
        var (sprite, animator) = Figure();
        var ended = new List<string>();
        // The handler reads StateTime while it is being called, so the recorded text shows that
        // the event comes before the animator moves on and resets its time.
        animator.StateEnded += (_, state) => ended.Add($"{state.Name} at {animator.StateTime}");
        _host.RunFrames(3);

        animator.Play("Attack");
        // Play shows the first picture at once, before any frame has run.
        Assert.Same(_attack[0], sprite.Picture);
        _host.RunFrames(3);
        Assert.Same(_attack[1], sprite.Picture);
        Assert.Empty(ended);

        // The fourth frame reaches 4/16 = 0.25 s, the full length of two pictures at 8 a second,
        // so the end is reported and Idle follows in the same frame.
        _host.RunFrames(1);
        Assert.Equal(["Attack at 0.25"], ended);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Same(_idle[0], sprite.Picture);

        animator.Play("Pose");
        // Pose has no next state: it ends after four frames, and the other six must neither report
        // the end again nor change the last picture.
        _host.RunFrames(10);
        Assert.Equal(["Attack at 0.25", "Pose at 0.25"], ended);
        Assert.Equal("Pose", animator.CurrentStateName);
        Assert.True(animator.IsFinished);
        Assert.Equal(1f, animator.NormalizedTime);
        Assert.Same(_attack[1], sprite.Picture);

        // Playing the state that is already current restarts it, even after it has finished.
        animator.Play("Pose");
        Assert.False(animator.IsFinished);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Same(_attack[0], sprite.Picture);
    }

    [Fact]
    public void Playing_a_state_that_does_not_exist_logs_a_warning_and_keeps_the_current_state()
    {
        var (_, animator) = Figure();
        _host.RunFrames(3);
        using var log = new LogCapture("Dance");

        animator.Play("Dance");

        Assert.Equal("Idle", animator.CurrentStateName);
        // Three frames make 3/16 = 0.1875 s, so the failed Play has not reset the running state's
        // time.
        Assert.Equal(0.1875f, animator.StateTime);
        Assert.Contains("Figure has no state Dance", Assert.Single(log.Warnings));
    }

    [Fact]
    public void A_banner_state_moves_and_fades_its_interface_object_along_its_keys_and_shows_its_pictures_on_the_image()
    {
        var image = new Image();
        var group = new CanvasGroup();
        var animator = new Animator
        {
            States =
            {
                new AnimationState("Hidden") { Tracks = [new AnimationTrack(AnimatedProperty.Alpha, new AnimationKey(0f, 0f))] },
                new AnimationState("TurnChangeText")
                {
                    Loop = false,
                    Next = "Hidden",
                    Frames = _run,
                    FrameRate = 4f,
                    Tracks =
                    [
                        new AnimationTrack(AnimatedProperty.PositionY, new AnimationKey(0f, -100f), new AnimationKey(0.5f, 0f)),
                        new AnimationTrack(AnimatedProperty.Alpha, new AnimationKey(0f, 0f), new AnimationKey(0.25f, 1f), new AnimationKey(1f, 1f), new AnimationKey(1.25f, 0f)),
                    ],
                },
            },
        };
        var banner = new SceneObject("Banner") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 80f)), Components = { image, group, animator } };
        _host.Scene.Add(new SceneObject("UI") { Components = { new Canvas() }, Children = { banner } });
        _host.RunFrames(1);
        Assert.Equal(0f, group.Alpha);

        animator.Play("TurnChangeText");
        // At 0.125 s the position is a quarter of the way from -100 to 0, which is -75, and alpha
        // is halfway to its key at 0.25 s.
        _host.RunFrames(2);
        Assert.Equal(new Vector2(0f, -75f), banner.Rect!.AnchoredPosition);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Same(_run[0], image.Picture);

        // At 0.5 s both pictures have had their time at 4 a second, but the state goes on because
        // its last key is at 1.25 s. The last picture stays on the image meanwhile.
        _host.RunFrames(6);
        Assert.Equal(Vector2.Zero, banner.Rect.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
        Assert.Same(_run[1], image.Picture);

        // Frame 20 reaches 1.25 s, the last alpha key, and the state hands over to Hidden, whose
        // single key keeps alpha at 0.
        _host.RunFrames(12);
        Assert.Equal("Hidden", animator.CurrentStateName);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_disabled_animator_holds_and_copies_of_a_template_run_on_their_own()
    {
        // The template is not added to the scene; only its copies are run.
        var template = FigureObject(out _);
        var templateEnds = 0;
        template.GetComponent<Animator>()!.StateEnded += (_, _) => templateEnds++;
        var first = _host.Engine.Instantiate(template);
        var second = _host.Engine.Instantiate(template);
        var firstAnimator = first.GetComponent<Animator>()!;
        var secondAnimator = second.GetComponent<Animator>()!;

        firstAnimator.SetBool("Run", true);
        secondAnimator.Play("Attack");
        secondAnimator.Enabled = false;
        _host.RunFrames(8);

        Assert.Equal("Run", firstAnimator.CurrentStateName);
        // Disabling stops the clock at 0 but keeps the state that was played.
        Assert.Equal(("Attack", 0f), (secondAnimator.CurrentStateName, secondAnimator.StateTime));
        Assert.False(secondAnimator.GetBool("Run"));

        secondAnimator.Enabled = true;
        _host.RunFrames(8);
        Assert.Equal("Idle", secondAnimator.CurrentStateName);
        // The second copy's Attack has ended by now, so a count of 0 shows that handlers attached
        // to the template are not carried over to copies.
        Assert.Equal(0, templateEnds);
    }

    [Fact]
    public void Replaced_states_go_on_in_the_state_of_the_same_name_at_the_same_time_with_their_own_pictures()
    {
        var (sprite, animator) = Figure();
        // Five frames make 0.3125 s, and 0.3125 × 8 = 2.5 selects picture 2. The replacement must
        // show its own picture 2 at once, without waiting for a frame.
        _host.RunFrames(5);
        Assert.Same(_idle[2], sprite.Picture);
        var time = animator.StateTime;

        var painted = Pictures("painted", 4);
        animator.ReplaceStates([new AnimationState("Idle") { Frames = painted, FrameRate = 8f }, new AnimationState("Run") { Frames = _run, FrameRate = 8f }]);
        Assert.Equal(("Idle", time), (animator.CurrentStateName, animator.StateTime));
        Assert.Same(painted[2], sprite.Picture);

        _host.RunFrames(2);
        Assert.Same(painted[3], sprite.Picture);

        // A set without the state playing starts over in the default state.
        animator.Play("Run");
        animator.ReplaceStates([new AnimationState("Idle") { Frames = _idle, FrameRate = 8f }]);
        Assert.Equal(("Idle", 0f), (animator.CurrentStateName, animator.StateTime));
        Assert.Same(_idle[0], sprite.Picture);
        Assert.False(animator.HasState("Attack"));
    }

    private (SpriteRenderer Sprite, Animator Animator) Figure()
    {
        var figure = _host.Scene.Add(FigureObject(out var animator));
        return (figure.GetComponent<SpriteRenderer>()!, animator);
    }

    /// <summary>
    /// Builds the figure without adding it to the scene, so a test can also use it as a template.
    /// Attack and Pose share pictures and differ only in Next, which separates going on to another
    /// state from holding the last picture. Both transitions read the same flag, one on true and
    /// one on false.
    /// </summary>
    private SceneObject FigureObject(out Animator animator)
    {
        animator = new Animator
        {
            States =
            {
                new AnimationState("Idle") { Frames = _idle, FrameRate = 8f },
                new AnimationState("Run") { Frames = _run, FrameRate = 8f },
                new AnimationState("Attack") { Frames = _attack, FrameRate = 8f, Loop = false, Next = "Idle" },
                new AnimationState("Pose") { Frames = _attack, FrameRate = 8f, Loop = false },
            },
            Transitions =
            {
                new AnimationTransition("Idle", "Run", "Run"),
                new AnimationTransition("Run", "Idle", "Run", Value: false),
            },
        };
        return new SceneObject("Figure") { Components = { new SpriteRenderer(), animator } };
    }

    /// <summary>
    /// Makes separate instances, so Assert.Same can tell which picture is shown; the names matter
    /// only for reading a failure.
    /// </summary>
    private static Picture[] Pictures(string name, int count) =>
        [.. Enumerable.Range(0, count).Select(i => new Picture($"Characters/{name}{i}", $"{name}{i}.png", 10, 10))];
}
