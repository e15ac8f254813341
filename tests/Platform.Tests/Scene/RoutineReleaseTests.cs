using System.Collections;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Scene;

public sealed class RoutineReleaseTests
{
    [Theory]
    [InlineData("the owner is destroyed")]
    [InlineData("the routine is stopped")]
    [InlineData("the application quits")]
    public void A_routine_abandoned_while_waiting_runs_its_clean_up_once(string how)
    {
        var host = new HeadlessHost();
        var owner = host.Scene.Add(new SceneObject("Owner")).AddComponent<Holder>();
        var released = 0;
        var routine = owner.StartRoutine(Waiting(() => released++));
        host.RunFrames(3);
        Assert.Equal(0, released);

        switch (how)
        {
            case "the owner is destroyed":
                Engine.DestroyImmediate(owner.SceneObject);
                host.RunFrames(2);
                break;
            case "the routine is stopped":
                owner.StopRoutine(routine);
                host.RunFrames(2);
                break;
            default:
                break;
        }

        host.Dispose();
        Assert.Equal(1, released);
        Assert.True(routine.IsDone);
    }

    private static IEnumerator Waiting(Action release)
    {
        try
        {
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            release();
        }
    }

    private sealed class Holder : Component
    {
    }
}
