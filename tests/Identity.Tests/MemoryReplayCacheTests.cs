/*
 * Checks that MemoryReplayCache accepts an id once until its expiry, drops expired ids, and holds
 * to this under concurrent calls.
 */
using Ninefold.Testing;

namespace Ninefold.Identity.Tests;

public sealed class MemoryReplayCacheTests
{
    [Fact]
    public async Task An_id_is_refused_until_it_expires_and_is_then_forgotten()
    {
        var clock = new ManualClock();
        var cache = new MemoryReplayCache(clock);
        var expires = clock.Now.AddMinutes(10);

        Assert.True(await cache.TryRememberAsync("a", expires));
        Assert.True(await cache.TryRememberAsync("b", clock.Now.AddMinutes(1)));
        Assert.False(await cache.TryRememberAsync("a", expires));
        // A refused call must not extend the entry: "a" is free again at minute 10 despite the
        // later expiry offered here.
        Assert.False(await cache.TryRememberAsync("a", expires.AddHours(1)));

        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True(await cache.TryRememberAsync("c", expires));
        // At minute 2 "b" has expired, leaving "a" and "c".
        Assert.Equal(2, cache.Count);

        // The clock now stands exactly at the expiry of "a" and "c", which already counts as
        // expired, so only the new "a" remains.
        clock.Advance(TimeSpan.FromMinutes(8));
        Assert.True(await cache.TryRememberAsync("a", clock.Now.AddMinutes(10)));
        Assert.Equal(1, cache.Count);
    }

    /// <summary>
    /// Eight loops offer the same 1,000 ids, 8,000 calls in all, and exactly one call per id may
    /// win.
    /// </summary>
    [Fact]
    public async Task Ids_remembered_from_many_threads_are_each_accepted_once()
    {
        var cache = new MemoryReplayCache();
        var expires = DateTimeOffset.UtcNow.AddMinutes(10);
        var accepted = 0;

        await Parallel.ForAsync(0, 8, async (_, _) =>
        {
            for (var i = 0; i < 1_000; i++)
            {
                if (await cache.TryRememberAsync($"id-{i}", expires))
                {
                    Interlocked.Increment(ref accepted);
                }
            }
        });

        Assert.Equal(1_000, accepted);
    }
}
