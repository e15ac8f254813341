using System.Collections;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Support;

namespace Ninefold.Platform.Tests.Scene;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();

    public void Dispose() => _host.Dispose();

    private long Frame => _host.Engine.Time.FrameCount;

    [Theory]
    [InlineData("before the first frame")]
    [InlineData("between frames")]
    [InlineData("in a per-frame step")]
    public void The_first_step_runs_inside_StartRoutine_and_each_yield_null_resumes_one_frame_later(string when)
    {
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(Frame);
            yield return null;
            steps.Add(Frame);
            yield return null;
            steps.Add(Frame);
        }

        var owner = Owner();
        long startedIn;
        if (when == "in a per-frame step")
        {
            owner.OnUpdate = self =>
            {
                if (self.Frame == 2)
                {
                    self.StartRoutine(Body());
                    Assert.Single(steps);
                }
            };
            startedIn = 2;
        }
        else
        {
            startedIn = when == "between frames" ? 3 : 0;
            _host.RunFrames((int)startedIn);
            owner.StartRoutine(Body());
            Assert.Equal([startedIn], steps);
        }

        _host.RunFrames(6);

        Assert.Equal([startedIn, startedIn + 1, startedIn + 2], steps);
    }

    [Theory]
    [InlineData(0, 0.5f, 30)]
    [InlineData(0, 1f, 60)]
    [InlineData(0, 2.5f, 150)]
    [InlineData(0, 0.1f, 6)]
    [InlineData(1, 0.1f, 7)]
    [InlineData(10, 0.5f, 40)]
    [InlineData(5, 1f / 60f, 6)]
    public void WaitForSeconds_resumes_in_the_first_frame_that_starts_that_long_after_the_wait_began(int startFrame, float seconds, long expectedFrame)
    {
        var resumedIn = new List<long>();
        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumedIn.Add(Frame);
        }

        _host.RunFrames(startFrame);
        Owner().StartRoutine(Body());
        _host.RunFrames((int)expectedFrame + 5 - startFrame);

        Assert.Equal([expectedFrame], resumedIn);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_the_per_frame_steps_of_the_same_frame_and_a_loop_of_it_steps_once_a_frame()
    {
        static IEnumerator EveryEndOfFrame(Recorder self)
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                self.Note($"EndOfFrame:{self.Frame}");
            }
        }

        var owner = Owner(records: true);
        owner.OnUpdate = self =>
        {
            if (self.Frame == 1)
            {
                self.StartRoutine(EveryEndOfFrame(self));
            }
        };
        _host.Scene.Add(new SceneObject("Later") { Components = { new Recorder { Journal = _journal, Label = "Later" } } });
        _journal.Take();

        _host.RunFrames(3);

        Assert.Equal(
            ["Owner:Update:1", "Later:Update:1", "Owner:EndOfFrame:1", "Owner:Update:2", "Later:Update:2", "Owner:EndOfFrame:2", "Owner:Update:3", "Later:Update:3", "Owner:EndOfFrame:3"],
            _journal.Entries.Where(e => !e.EndsWith("Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_yielded_iterator_runs_as_part_of_its_routine_and_the_routine_goes_on_in_the_step_the_iterator_ends()
    {
        IEnumerator Inner()
        {
            _journal.Add($"inner:a:{Frame}");
            yield return null;
            _journal.Add($"inner:b:{Frame}");
            yield return null;
            _journal.Add($"inner:c:{Frame}");
        }

        IEnumerator Outer()
        {
            _journal.Add($"outer:a:{Frame}");
            yield return Inner();
            _journal.Add($"outer:b:{Frame}");
            yield return null;
            _journal.Add($"outer:c:{Frame}");
        }

        var routine = Owner().StartRoutine(Outer());
        _host.RunFrames(5);

        Assert.Equal(["outer:a:0", "inner:a:0", "inner:b:1", "inner:c:2", "outer:b:2", "outer:c:3"], _journal.Entries);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_that_yields_another_routine_waits_until_that_one_ends()
    {
        var owner = Owner();
        IEnumerator Child()
        {
            yield return new WaitForSeconds(0.5f);
            _journal.Add($"child ends:{Frame}");
        }

        IEnumerator Parent()
        {
            yield return owner.StartRoutine(Child());
            _journal.Add($"parent goes on:{Frame}");
        }

        owner.StartRoutine(Parent());
        _host.RunFrames(29);
        Assert.Empty(_journal.Entries);

        _host.RunFrames(3);
        Assert.Equal(["child ends:30", "parent goes on:30"], _journal.Entries);
    }

    [Theory]
    [InlineData("Destroy", "component", "null")]
    [InlineData("Destroy", "object", "end of frame")]
    [InlineData("Destroy", "parent", "seconds")]
    [InlineData("DestroyImmediate", "component", "end of frame")]
    [InlineData("DestroyImmediate", "object", "seconds")]
    [InlineData("DestroyImmediate", "parent", "null")]
    public void A_routine_takes_no_step_after_its_owner_is_destroyed(string verb, string target, string wait)
    {
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return wait switch
                {
                    "null" => null,
                    "end of frame" => WaitForEndOfFrame.Instance,
                    _ => new WaitForSeconds(1f / 60f),
                };
            }
        }

        var owner = new Recorder { RecordUpdates = false };
        var parent = _host.Scene.Add(new SceneObject("Stage") { Children = { new SceneObject("Hero") { Components = { owner } } } });
        var routine = owner.StartRoutine(Forever());
        _host.RunFrames(3);
        Assert.True(steps >= 3);

        switch ((verb, target))
        {
            case ("Destroy", "component"):
                Component.Destroy(owner);
                break;
            case ("Destroy", "object"):
                Component.Destroy(owner.SceneObject);
                break;
            case ("Destroy", _):
                Component.Destroy(parent);
                break;
            case (_, "component"):
                Component.DestroyImmediate(owner);
                break;
            case (_, "object"):
                Component.DestroyImmediate(owner.SceneObject);
                break;
            default:
                Component.DestroyImmediate(parent);
                break;
        }

        if (verb == "Destroy")
        {
            _host.RunFrames(1);
        }

        var stepsAtDestruction = steps;
        _host.RunFrames(5);

        Assert.Equal(stepsAtDestruction, steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void StopRoutine_ends_one_routine_and_StopAllRoutines_ends_the_rest_of_the_owners()
    {
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["other"] = 0 };
        IEnumerator Count(string name, object? wait)
        {
            while (true)
            {
                counts[name]++;
                yield return wait;
            }
        }

        var owner = Owner();
        var bystander = Owner();
        var a = owner.StartRoutine(Count("a", new WaitForSeconds(1f / 60f)));
        var b = owner.StartRoutine(Count("b", WaitForEndOfFrame.Instance));
        bystander.StartRoutine(Count("other", null));
        _host.RunFrames(2);

        owner.StopRoutine(a);
        _host.RunFrames(2);
        Assert.True(a.IsDone);
        Assert.Equal(3, counts["a"]);
        Assert.Equal(5, counts["b"]);

        owner.StopAllRoutines();
        _host.RunFrames(2);
        Assert.True(b.IsDone);
        Assert.Equal(5, counts["b"]);
        Assert.Equal(7, counts["other"]);
    }

    private Recorder Owner(bool records = false)
    {
        var owner = new Recorder { Journal = records ? _journal : new Journal(), Label = "Owner", RecordUpdates = records };
        _host.Scene.Add(new SceneObject("Owner") { Components = { owner } });
        _journal.Take();
        return owner;
    }
}
