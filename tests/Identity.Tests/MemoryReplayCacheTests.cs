using Ninefold.Testing;

namespace Ninefold.Identity.Tests;

public sealed class MemoryReplayCacheTests
{
    [Fact]
    public void An_id_is_refused_until_it_expires_and_is_then_forgotten()
    {
        var clock = new ManualClock();
        var cache = new MemoryReplayCache(clock);
        var expires = clock.Now.AddMinutes(10);

        Assert.True(cache.TryRemember("a", expires));
        Assert.True(cache.TryRemember("b", clock.Now.AddMinutes(1)));
        Assert.False(cache.TryRemember("a", expires));
        Assert.False(cache.TryRemember("a", expires.AddHours(1)));

        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True(cache.TryRemember("c", expires));
        Assert.Equal(2, cache.Count);

        clock.Advance(TimeSpan.FromMinutes(8));
        Assert.True(cache.TryRemember("a", clock.Now.AddMinutes(10)));
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Ids_remembered_from_many_threads_are_each_accepted_once()
    {
        var cache = new MemoryReplayCache();
        var expires = DateTimeOffset.UtcNow.AddMinutes(10);
        var accepted = 0;

        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 1_000; i++)
            {
                if (cache.TryRemember($"id-{i}", expires))
                {
                    Interlocked.Increment(ref accepted);
                }
            }
        });

        Assert.Equal(1_000, accepted);
    }
}
