/*
 * Pins down the order of work within a frame, and the thread and frame in which posted or awaited
 * work resumes. Tests step a HeadlessHost with RunFrames on their own thread, which therefore
 * counts as the frame thread, and then read the shared journal or the lists and counters their
 * callbacks fill. The async test also relies on a handshake: Awaited sets _held and returns a task
 * that waits at _frameEnded, the loop opens that gate after the frame and waits for the resume to
 * be posted, and the resumed method clears _held.
 */
using System.Collections;
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Support;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Scene;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();

    // A task that finishes off the frame thread waits for this gate, which opens only once the frame that awaited it
    // has ended: had a busy machine let it finish before the await, the await would go on inline, in the same frame.
    private readonly ManualResetEventSlim _frameEnded = new();
    /// <summary>
    /// True from the await of a gated task until the code after that await runs. It stays false for
    /// Task.Yield, which does not wait at the gate, so the loop need not wait for a post.
    /// </summary>
    private bool _held;

    public void Dispose()
    {
        // A failed test may leave a task waiting at the gate; it is let go before the gate is freed.
        _frameEnded.Set();
        _host.Dispose();
        _frameEnded.Dispose();
    }

    [Fact]
    public void A_frame_runs_input_continuations_starts_updates_routines_end_of_frame_routines_then_destruction()
    {
        _host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas() },
            Children =
            {
                new SceneObject("Pad")
                {
                    // Stretched over the canvas so that the press at (10, 10) lands on it.
                    Rect = RectTransform.Stretch(),
                    Components = { new Image(), new PressProbe { Journal = _journal, Label = "Input" } },
                },
            },
        });
        var victim = _host.Scene.Add(new SceneObject("Victim") { Components = { Recorder("Victim", updates: false) } });
        var old = Recorder("Old", updates: false);
        // Started in frame 1 so that, after its first yield, the routine's two notes both fall in
        // frame 2, the frame under test.
        old.OnStart = self => self.StartRoutine(Steps(self));
        old.OnUpdate = self =>
        {
            if (self.Frame == 2)
            {
                self.Note("Update");
                // Asked for during the update, yet Victim's entries are expected last, after the
                // end-of-frame routine.
                Component.Destroy(victim);
            }
        };
        _host.Scene.Add(new SceneObject("Old") { Components = { old } });
        _host.RunFrames(1);
        // Drops what the set-up and frame 1 recorded, leaving the journal to frame 2.
        _journal.Take();

        _host.Press(new Vector2(10, 10));
        _host.Engine.SynchronizationContext.Post(_ => _journal.Add("Continuation"), null);
        _host.Scene.Add(new SceneObject("New") { Components = { Recorder("New", updates: false) } });
        // Clears New's Awake and OnEnable. It also comes after the press and the post, so if
        // either had been handled at once, its entry would be lost here and the comparison would
        // fail.
        _journal.Take();
        _host.RunFrames(1);

        Assert.Equal(
            ["Input:PointerDown", "Continuation", "New:Start", "Old:Update", "Old:Routine", "Old:EndOfFrame", "Victim:OnDisable", "Victim:OnDestroy"],
            _journal.Entries);

        static IEnumerator Steps(Recorder self)
        {
            // Uses up frame 1.
            yield return null;
            self.Note("Routine");
            yield return WaitForEndOfFrame.Instance;
            self.Note("EndOfFrame");
        }
    }

    /// <summary>
    /// Pairs the step that starts the async method with what it awaits. A creation step runs inside
    /// Scene.Add, before the first frame, yet its continuation must still wait for a frame.
    /// </summary>
    public static TheoryData<string, string> AsyncCases => new()
    {
        { "a creation step run by Scene.Add between frames", "Task.Run" },
        { "a creation step run by Scene.Add between frames", "Task.Delay" },
        { "a creation step run by Scene.Add between frames", "Task.Yield" },
        { "a per-frame step", "Task.Run" },
        { "a per-frame step", "Task.Delay" },
        { "a per-frame step", "Task.Yield" },
        { "a start step", "Task.Run" },
    };

    [Theory]
    [MemberData(nameof(AsyncCases))]
    public void An_async_method_started_in_a_component_step_resumes_on_the_frame_thread_in_a_later_frame(string step, string awaited)
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(int Thread, long Frame, bool FrameContext)>();
        long startedIn = -1;
        var recorder = Recorder("R", updates: false);

        // Awaits twice because the second await begins in a resumed continuation and not in a
        // component step, so it shows that the frame's context is still current there.
        async Task Work(Recorder self)
        {
            startedIn = self.Frame;
            for (var i = 0; i < 2; i++)
            {
                await Awaited(awaited);
                // Tells the loop that no resume is outstanding; the next pass sets it again
                // through Awaited.
                _held = false;
                resumed.Add((Environment.CurrentManagedThreadId, self.Frame, SynchronizationContext.Current == _host.Engine.SynchronizationContext));
            }
        }

        switch (step)
        {
            case "a per-frame step":
                recorder.OnUpdate = self =>
                {
                    // OnUpdate runs in each frame, so the check keeps Work from being started more
                    // than once.
                    if (self.Frame == 2)
                    {
                        _ = Work(self);
                    }
                };
                break;
            case "a start step":
                recorder.OnStart = self => _ = Work(self);
                break;
            default:
                recorder.OnAwake = self => _ = Work(self);
                break;
        }

        // In the creation cases Work starts inside this call, while the gate is still closed. With
        // Task.Run, frame 1 then has nothing to resume, frame 2 resumes the first await and frame
        // 3 the second, which ends the loop.
        _host.Scene.Add(new SceneObject("Loader") { Components = { recorder } });
        var context = _host.Engine.SynchronizationContext;
        for (var frame = 0; resumed.Count < 2; frame++)
        {
            // Turns an await that does not resume into a failed test instead of an endless loop.
            Assert.True(frame < 50, $"{resumed.Count} of the two awaits resumed in {frame} frames");
            // Closed before the frame, so that a task awaited during it cannot finish until the
            // frame is over.
            _frameEnded.Reset();
            _host.RunFrames(1);
            _frameEnded.Set();
            if (_held)
            {
                // The resume is posted once the task finishes; the next frame is the one that must run it.
                Assert.True(SpinWait.SpinUntil(() => context.PendingCount > 0, TimeSpan.FromMinutes(1)), "the awaited task never finished");
            }
        }

        Assert.All(resumed, r => Assert.Equal(frameThread, r.Thread));
        Assert.All(resumed, r => Assert.True(r.FrameContext, "resumed outside a frame"));
        Assert.True(resumed[0].Frame > startedIn, $"first resume in frame {resumed[0].Frame}, started in {startedIn}");
        // Strictly later, even for Task.Yield: a continuation posted while continuations are being
        // run has to wait for the next frame.
        Assert.True(resumed[1].Frame > resumed[0].Frame, "second resume in the same frame as the first");
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_thread_in_posting_order()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var context = _host.Engine.SynchronizationContext;
        var ran = new List<(int Value, int Thread)>();
        var poster = new Thread(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                // The loop variable is shared by the five closures, which run after the loop has
                // ended; without this copy they would all add 5.
                var value = i;
                context.Post(_ => ran.Add((value, Environment.CurrentManagedThreadId)), null);
            }
        });
        poster.Start();
        // With the poster finished, the five items are queued before the frame starts, and the
        // empty list shows that posting ran none of them.
        poster.Join();
        Assert.Empty(ran);

        _host.RunFrames(1);

        Assert.Equal([0, 1, 2, 3, 4], ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(frameThread, r.Thread));
    }

    [Fact]
    public void A_continuation_that_fails_fails_its_frame_and_every_other_continuation_still_runs_exactly_once()
    {
        var context = _host.Engine.SynchronizationContext;
        // Counts rather than flags, so that a continuation run twice is caught as well as one that
        // is lost.
        var runs = new Dictionary<string, int> { ["before"] = 0, ["after"] = 0, ["later"] = 0 };
        context.Post(_ => runs["before"]++, null);
        context.Post(_ => throw new InvalidOperationException("boom"), null);
        context.Post(_ => runs["after"]++, null);

        Assert.Throws<InvalidOperationException>(() => _host.RunFrames(1));
        // "after" may run in the failing frame or in this one; the test requires just that it runs
        // once.
        _host.RunFrames(1);
        context.Post(_ => runs["later"]++, null);
        _host.RunFrames(3);
        // Gives the queue new work, so that an old entry left in it would run again and raise its
        // count.
        context.Post(_ => { }, null);
        _host.RunFrames(3);

        Assert.Equal(1, runs["before"]);
        Assert.Equal(1, runs["after"]);
        Assert.Equal(1, runs["later"]);
    }

    private Task Awaited(string kind)
    {
        _held = kind != "Task.Yield";
        return kind switch
        {
            "Task.Run" => Task.Run(() => _frameEnded.Wait()),
            "Task.Delay" => DelayAfterTheFrame(),
            _ => YieldOnce(),
        };
    }

    /// <summary>
    /// The gate comes first because a 10 ms delay alone could end within a slow frame.
    /// ConfigureAwait(false) keeps both awaits off the frame's context, so what the loop sees
    /// pending there is the resume of Work itself.
    /// </summary>
    private async Task DelayAfterTheFrame()
    {
        await Task.Run(() => _frameEnded.Wait()).ConfigureAwait(false);
        await Task.Delay(10).ConfigureAwait(false);
    }

    private static async Task YieldOnce() => await Task.Yield();

    /// <summary>
    /// With updates false the per-frame entries are left out of the journal, but OnUpdate is still
    /// called, as the frame order test needs.
    /// </summary>
    private Recorder Recorder(string label, bool updates = true) => new() { Journal = _journal, Label = label, RecordUpdates = updates };
}
