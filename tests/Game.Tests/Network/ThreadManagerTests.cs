using Ninefold.Game.Scripts.Network;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Network;

public sealed class ThreadManagerTests
{
    [Fact]
    public void Actions_queued_from_many_threads_all_run_on_the_frame_thread_in_order_per_thread()
    {
        using var game = new GameHost();
        const int threads = 8;
        const int perThread = 2_000;
        var seen = new List<(int Thread, int Index, int ManagedThread)>();
        using var start = new Barrier(threads);
        var producers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                var index = i;
                ThreadManager.ExecuteOnMainThread(() => seen.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        var frameThread = Environment.CurrentManagedThreadId;

        while (!producers.All(p => p.IsCompleted))
        {
            game.RunFrames();
        }

        game.RunFrames();

        Assert.All(producers, p => Assert.True(p.IsCompletedSuccessfully));
        Assert.Equal(threads * perThread, seen.Count);
        Assert.All(seen, s => Assert.Equal(frameThread, s.ManagedThread));
        foreach (var group in seen.GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(s => s.Index));
        }
    }

    [Fact]
    public void An_action_queued_by_an_action_waits_for_the_next_frame_and_none_is_only_logged()
    {
        using var game = new GameHost();
        using var log = new LogCapture();
        var order = new List<string>();
        ThreadManager.ExecuteOnMainThread(() =>
        {
            order.Add($"outer {game.Engine.Time.FrameCount}");
            ThreadManager.ExecuteOnMainThread(() => order.Add($"inner {game.Engine.Time.FrameCount}"));
        });
        ThreadManager.ExecuteOnMainThread(null);
        game.RunFrames(2);

        Assert.Equal(["outer 1", "inner 2"], order);
        Assert.Contains("No action to execute on main thread!", log.Messages);
    }
}
