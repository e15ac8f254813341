/*
 * Runs the same replay checks on SQLite and on PostgreSQL, with the database kind passed to each
 * theory. Every test makes its own fixture, opens one or more stores on that fixture's single
 * database, and wraps them in caches that share a hand-moved clock. Disposing the fixture at the
 * end of the test closes those stores, so the tests do not close them themselves.
 */
using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>
/// The memory of used token ids in the game's database, on each kind: it outlasts the store, is shared by every store
/// on the database (every silo of a cluster), and forgets ids once expired.
/// </summary>
public sealed class StoreReplayCacheTests
{
    private readonly ManualClock _clock = new(DateTimeOffset.UnixEpoch.AddYears(56));

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task An_id_is_taken_once_and_still_refused_by_the_database_opened_again(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-replay-", kind);
        var expires = _clock.GetUtcNow().AddMinutes(10);
        var cache = new StoreReplayCache(fixture.Open(), _clock);

        Assert.True(await cache.TryRememberAsync("first", expires));
        Assert.False(await cache.TryRememberAsync("first", expires));
        Assert.True(await cache.TryRememberAsync("second", expires));

        // The first store is still open here, so the second finds the ids through the database
        // they share.
        var reopened = new StoreReplayCache(fixture.Open(), _clock);
        Assert.False(await reopened.TryRememberAsync("first", expires));
        Assert.False(await reopened.TryRememberAsync("second", expires.AddMinutes(5)));
    }

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Ids_are_removed_once_their_time_has_passed_and_kept_until_then(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-replay-", kind);
        var cache = new StoreReplayCache(fixture.Open(), _clock);
        var now = _clock.GetUtcNow();
        Assert.True(await cache.TryRememberAsync("short", now.AddSeconds(30)));
        Assert.True(await cache.TryRememberAsync("long", now.AddMinutes(10)));

        // One second before "short" expires at 30 seconds, it must still be refused.
        _clock.Now = now.AddSeconds(29);
        Assert.False(await cache.TryRememberAsync("short", now.AddSeconds(30)));

        _clock.Now = now.AddSeconds(31);
        Assert.True(await cache.TryRememberAsync("other", now.AddMinutes(11)));
        Assert.Equal(["long", "other"], Ids(fixture));
        Assert.False(await cache.TryRememberAsync("long", now.AddMinutes(10)));
    }

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Of_two_stores_sharing_the_file_that_take_one_id_at_the_same_moment_exactly_one_succeeds(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-replay-", kind);
        var caches = new[]
        {
            new StoreReplayCache(fixture.Open(), _clock),
            new StoreReplayCache(fixture.Open(), _clock),
        };
        var expires = _clock.GetUtcNow().AddMinutes(10);

        for (var round = 0; round < 40; round++)
        {
            var id = $"token-{round}";
            using var start = new ManualResetEventSlim();
            var attempts = Enumerable.Range(0, 8)
                .Select(i => Task.Run(async () =>
                {
                    // Tasks block here until the gate opens, which makes their calls overlap. The
                    // gate stays open once set, so a task that starts late passes straight
                    // through.
                    start.Wait();
                    return await caches[i % 2].TryRememberAsync(id, expires);
                }))
                .ToArray();
            start.Set();
            // Waiting for all eight also keeps the gate from being disposed at the end of the
            // round while a task still uses it.
            var taken = await Task.WhenAll(attempts);
            Assert.Equal(1, taken.Count(t => t));
        }
    }

    /// <summary>
    /// Scalar returns one value, so the ids are joined with commas in SQL and split here, which
    /// works only for ids without a comma. The ordinal sort makes the order independent of the
    /// database's collation. An empty table gives a list holding one empty string, not an empty
    /// list.
    /// </summary>
    private static List<string> Ids(StoreFixture fixture) =>
        [.. ((string?)fixture.Scalar("SELECT string_agg(jti, ',') FROM (SELECT jti FROM used_tokens) AS t") ?? "").Split(',').Order(StringComparer.Ordinal)];
}
