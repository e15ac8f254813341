/*
 * Checks that a token id can be used once only, against a real SQLite file and a clock the tests
 * move by hand. Each test builds replay caches over stores opened on the same path, so whatever
 * one cache refuses because of another must have come through the file. The expiry test also reads
 * the table directly, because the cache's answers alone cannot show that a row was deleted.
 */
using Microsoft.Data.Sqlite;

using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>The memory of used token ids in the game's database: it outlasts the store, is shared by every store on the file, and forgets ids once expired.</summary>
public sealed class StoreReplayCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees ids left by another.
    /// </summary>
    private readonly StoreFixture _store = new("ninefold-replay-");
    private readonly ManualClock _clock = new(DateTimeOffset.UnixEpoch.AddYears(56));

    private string DatabasePath => _store.DatabasePath;

    [Fact]
    public void An_id_is_taken_once_and_still_refused_by_the_database_opened_again()
    {
        var expires = _clock.GetUtcNow().AddMinutes(10);
        var cache = new StoreReplayCache(GameStore.Open(DatabasePath), _clock);

        Assert.True(cache.TryRemember("first", expires));
        Assert.False(cache.TryRemember("first", expires));
        Assert.True(cache.TryRemember("second", expires));

        var reopened = new StoreReplayCache(GameStore.Open(DatabasePath), _clock);
        Assert.False(reopened.TryRemember("first", expires));
        // The expiry here is five minutes later than the one stored: the id alone decides, and a
        // new expiry does not make it fresh.
        Assert.False(reopened.TryRemember("second", expires.AddMinutes(5)));
    }

    [Fact]
    public void Ids_are_removed_once_their_time_has_passed_and_kept_until_then()
    {
        var cache = new StoreReplayCache(GameStore.Open(DatabasePath), _clock);
        var now = _clock.GetUtcNow();
        Assert.True(cache.TryRemember("short", now.AddSeconds(30)));
        Assert.True(cache.TryRemember("long", now.AddMinutes(10)));

        _clock.Now = now.AddSeconds(29);
        Assert.False(cache.TryRemember("short", now.AddSeconds(30)));

        _clock.Now = now.AddSeconds(31);
        // The clock is one second past the expiry of "short", and this is the only cache call
        // before the table is read, so its row must be gone by the time this returns.
        Assert.True(cache.TryRemember("other", now.AddMinutes(11)));
        Assert.Equal(["long", "other"], Ids());
        Assert.False(cache.TryRemember("long", now.AddMinutes(10)));
    }

    [Fact]
    public async Task Of_two_stores_sharing_the_file_that_take_one_id_at_the_same_moment_exactly_one_succeeds()
    {
        var caches = new[]
        {
            new StoreReplayCache(GameStore.Open(DatabasePath), _clock),
            new StoreReplayCache(GameStore.Open(DatabasePath), _clock),
        };
        var expires = _clock.GetUtcNow().AddMinutes(10);

        // Each round needs a new id, since an id taken earlier would be refused to all eight
        // tasks.
        for (var round = 0; round < 40; round++)
        {
            var id = $"token-{round}";
            using var start = new ManualResetEventSlim();
            // The remainder i % 2 gives each cache four of the eight tasks, so they compete both
            // within a store and between the two.
            var attempts = Enumerable.Range(0, 8)
                .Select(i => Task.Run(() =>
                {
                    start.Wait();
                    return caches[i % 2].TryRemember(id, expires);
                }))
                .ToArray();
            start.Set();
            var taken = await Task.WhenAll(attempts);
            Assert.Equal(1, taken.Count(t => t));
        }
    }

    /// <inheritdoc />
    public void Dispose() => _store.Dispose();

    private List<string> Ids()
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT jti FROM used_tokens ORDER BY jti";
        using var reader = command.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read())
        {
            ids.Add(reader.GetString(0));
        }

        return ids;
    }
}
