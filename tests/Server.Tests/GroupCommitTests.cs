/*
 * Checks how StoreWriter groups writes, either on a writer of the test's own or through a whole
 * GameStore. Tests that need a known batch first call HoldAsync, which blocks the writer inside a
 * first write; they then queue more writes and set the release event, so that those writes are
 * taken up together. The held write commits by itself, which is why two commits are expected where
 * they are counted. Remember inserts a row under a unique key, so that a repeated id makes a write
 * fail on demand, and Tokens reads the rows that were really committed.
 */
using System.Data.Common;
using System.Globalization;

using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>
/// The store's writer commits the writes that wait together in one transaction and acknowledges each only after that
/// commit; a write that fails takes back only its own changes, and writes from many accounts at once all land. Each
/// holds on every kind of database.
/// </summary>
public sealed class GroupCommitTests
{
    /// <summary>
    /// The batch behind the held write is "a", "b", the failing write and fifty more. The failure
    /// sits in the middle, so writes on both sides of it must survive.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Writes_queued_behind_a_running_one_share_one_commit_and_a_failing_one_among_them_fails_alone(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-group-commit-", kind);
        using var store = fixture.Open();
        using var writer = new StoreWriter(store.Database);
        using var release = new ManualResetEventSlim();

        var holding = await HoldAsync(writer, release);
        // ToList matters here: a lazy Select would not queue the writes until they were awaited,
        // after the release.
        var before = new[] { "a", "b" }.Select(id => writer.WriteAsync(w => Remember(w, id), CancellationToken.None)).ToList();

        // Its first statement is good and its second breaks the table's key, so neither is kept.
        var failing = writer.WriteAsync(w => Remember(w, "lost") + w.Execute("INSERT INTO used_tokens (jti, expires_at) VALUES ('a', 0)"), CancellationToken.None);
        var after = Enumerable.Range(0, 50).Select(i => writer.WriteAsync(w => Remember(w, $"later-{i}"), CancellationToken.None)).ToList();
        // The writer is still blocked in the held write, so not even a write bound to fail may
        // have been answered yet.
        Assert.False(failing.IsCompleted);
        release.Set();

        await holding;
        await Task.WhenAll(before.Concat(after));
        // The providers throw exception types of their own, so the test accepts any DbException
        // and lets the database say whether it was a broken unique key.
        var error = await Assert.ThrowsAnyAsync<DbException>(() => failing);
        Assert.True(store.Database.IsUniqueViolation(error), error.Message);
        // One commit for the held write and one for the whole batch, the failure included.
        Assert.Equal(2, writer.Commits);
        // The order is ordinal, as in Tokens, so "later-10" comes before "later-2". "lost" is
        // missing although its own insert succeeded.
        Assert.Equal(
            ["a", "b", "first", .. Enumerable.Range(0, 50).Select(i => $"later-{i}").Order(StringComparer.Ordinal)],
            Tokens(fixture));
    }

    /// <summary>
    /// Follows one account's gold from 100 through the batch: three writes of 1, one that recovers
    /// from an expected refusal, one cancelled, one failing, and three more of 1. A change kept by
    /// mistake shifts the results that come after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task A_write_failing_after_others_ran_in_its_batch_leaves_nothing_and_the_others_commit_once_each_with_their_results(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-group-commit-", kind);
        using var store = fixture.Open();
        await store.CreateAccountAsync(StoreFixture.Account("key", "Counter"));
        var account = (await store.LoadProfileAsync("key"))!.Account.Id;
        using var writer = new StoreWriter(store.Database);
        using var release = new ManualResetEventSlim();
        using var cancelled = new CancellationTokenSource();

        var holding = await HoldAsync(writer, release);

        // Each write adds to the gold the account holds: a change kept twice, or kept from the failing write, shows in
        // the results and the sum.
        int AddGold(StoreWriter w, int gold) => Convert.ToInt32(
            w.Scalar("UPDATE accounts SET gold = gold + @gold WHERE id = @id RETURNING gold", ("@gold", gold), ("@id", account)),
            CultureInfo.InvariantCulture);
        var before = Enumerable.Range(0, 3).Select(_ => writer.WriteAsync(w => AddGold(w, 1), CancellationToken.None)).ToList();

        // A refusal the write expects, taken back through a savepoint of its own inside the write's.
        var expected = writer.WriteAsync(w =>
        {
            // Inserted outside the Attempt, so it outlives the refusal below and is among the
            // tokens at the end.
            Remember(w, "taken");
            try
            {
                // The repeated id breaks the key. Without the savepoint, PostgreSQL would refuse
                // further statements in the transaction, and the AddGold in the catch would fail
                // too.
                w.Attempt(() => Remember(w, "taken"));
                // Reached only if the duplicate were accepted; -1 then fails the comparison with
                // 104.
                return -1;
            }
            catch (DbException e) when (store.Database.IsUniqueViolation(e))
            {
                return AddGold(w, 1);
            }
        }, CancellationToken.None);
        var skipped = writer.WriteAsync(w => AddGold(w, 1000), cancelled.Token);
        // Adds 100 gold and "lost", then breaks the key, as the held write has already stored
        // "first". Both earlier changes must go with it.
        var failing = writer.WriteAsync(w => AddGold(w, 100) + Remember(w, "lost") + Remember(w, "first"), CancellationToken.None);
        var after = Enumerable.Range(0, 3).Select(_ => writer.WriteAsync(w => AddGold(w, 1), CancellationToken.None)).ToList();
        // Cancelled before the release, while the write still waits; the other way round, the
        // writer might run it first.
        await cancelled.CancelAsync();
        release.Set();

        await holding;
        Assert.Equal(new[] { 101, 102, 103 }, await Task.WhenAll(before));
        Assert.Equal(104, await expected);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => skipped);
        var error = await Assert.ThrowsAnyAsync<DbException>(() => failing);
        Assert.True(store.Database.IsUniqueViolation(error), error.Message);
        // Goes on from 104, so neither the 100 of the failing write nor the 1000 of the cancelled
        // one was kept.
        Assert.Equal(new[] { 105, 106, 107 }, await Task.WhenAll(after));
        Assert.Equal(2, writer.Commits);
        Assert.Equal(107, (await store.LoadProfileAsync("key"))!.Account.Gold);
        Assert.Equal(["first", "taken"], Tokens(fixture));
    }

    /// <summary>
    /// Needs a server that can end a session, so it runs on PostgreSQL alone.
    /// </summary>
    [Fact]
    public async Task A_connection_lost_in_a_batch_fails_every_write_in_it_and_the_next_batch_commits_on_a_fresh_one()
    {
        using var fixture = new StoreFixture("ninefold-group-commit-", StoreKind.Postgres);
        using var store = fixture.Open();
        using var writer = new StoreWriter(store.Database);
        using var release = new ManualResetEventSlim();

        var holding = await HoldAsync(writer, release);
        // The second write ends the session it runs in. "a" had already run, but its change was
        // not committed and is lost with the session, so its caller must get an error as well.
        var lost = new[]
        {
            writer.WriteAsync(w => Remember(w, "a"), CancellationToken.None),
            writer.WriteAsync(w => Convert.ToInt32(w.Scalar("SELECT pg_terminate_backend(pg_backend_pid())"), CultureInfo.InvariantCulture), CancellationToken.None),
            writer.WriteAsync(w => Remember(w, "b"), CancellationToken.None),
        };
        release.Set();

        await holding;
        foreach (var write in lost)
        {
            await Assert.ThrowsAnyAsync<Exception>(() => write);
        }

        Assert.Equal(1, await writer.WriteAsync(w => Remember(w, "c"), CancellationToken.None));
        // "first" was committed in its own batch before the connection was lost; "a" and "b" left
        // nothing.
        Assert.Equal(["c", "first"], Tokens(fixture));
    }

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Writes_from_many_accounts_at_once_all_land_in_fewer_commits_and_each_is_committed_when_acknowledged(StoreKind kind)
    {
        const int Accounts = 40;
        const int ClaimsEach = 10;
        using var fixture = new StoreFixture("ninefold-group-commit-", kind);
        using var store = fixture.Open();
        var ids = new List<int>();
        for (var i = 0; i < Accounts; i++)
        {
            await store.CreateAccountAsync(StoreFixture.Account($"key-{i}", $"Viewer {i}"));
            ids.Add((await store.LoadProfileAsync($"key-{i}"))!.Account.Id);
        }

        // Taken after the accounts are made, so that the difference below counts the commits of
        // the claims alone.
        var commits = store.Commits;
        var day = new DateOnly(2030, 1, 7);
        // The daily limit equals the claims made for each account, so none of the 400 is refused
        // and granted is not null. ToList starts them together.
        var claims = ids.SelectMany(id => Enumerable.Range(0, ClaimsEach).Select(async _ =>
        {
            var granted = await store.ClaimAdRewardAsync(id, day, ClaimsEach, 1, 2);

            // A read on another connection after the acknowledgement finds the write.
            var stored = (await store.LoadProfileAsync(granted!.AccountKey))!.Account;
            // Not an exact match: other claims of the same account may be committed between the
            // acknowledgement and the read.
            Assert.True(stored.Gold >= granted.Gold, $"{granted.AccountKey} was acknowledged with {granted.Gold} gold but holds {stored.Gold}.");
        })).ToList();
        await Task.WhenAll(claims);

        // 400 claims in at most 399 commits: a single shared commit is enough, as the real
        // grouping depends on timing.
        Assert.InRange(store.Commits - commits, 1, (Accounts * ClaimsEach) - 1);
        for (var i = 0; i < Accounts; i++)
        {
            var account = (await store.LoadProfileAsync($"key-{i}"))!.Account;
            Assert.Equal((100 + ClaimsEach, 2 * ClaimsEach), (account.Gold, account.Diamonds));
        }
    }

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Writes_queued_when_the_store_closes_are_committed_and_a_later_write_is_refused(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-group-commit-", kind);
        var store = fixture.Open();
        // ToList starts the twenty writes before Dispose is called; none is awaited until the
        // store has closed.
        var created = Enumerable.Range(0, 20).Select(i => store.CreateAccountAsync(StoreFixture.Account($"key-{i}", $"Closer {i}"))).ToList();
        store.Dispose();

        Assert.All(await Task.WhenAll(created), outcome => Assert.Equal(CreateAccountOutcome.Created, outcome));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.RecordSignInAsync(1, 1, DateTimeOffset.UnixEpoch));
        // A newly opened store has to read the account from the database, so the last write queued
        // is shown to have been stored.
        using var reopened = fixture.Open();
        Assert.NotNull(await reopened.LoadProfileAsync("key-19"));
    }

    /// <summary>
    /// If a caller's code went on running on the writer's thread, it would hold up the writes of
    /// others, and a caller with its own scheduler would lose its guarantee of one turn at a time.
    /// </summary>
    [Fact]
    public async Task A_write_completes_off_the_writer_thread_and_on_the_callers_own_scheduler_when_it_has_one()
    {
        using var fixture = new StoreFixture("ninefold-group-commit-", StoreKind.Sqlite);
        using var store = fixture.Open();
        using var writer = new StoreWriter(store.Database);
        // The write answers with the id of the thread it runs on, which the other two are compared
        // with.
        var writerThread = writer.WriteAsync(_ => Environment.CurrentManagedThreadId, CancellationToken.None);

        var plain = Task.Run(async () =>
        {
            await writer.WriteAsync(w => Remember(w, "plain"), CancellationToken.None);
            return Environment.CurrentManagedThreadId;
        });

        // An exclusive scheduler stands for a grain's, which runs one turn at a time.
        var exclusive = new ConcurrentExclusiveSchedulerPair().ExclusiveScheduler;
        // StartNew is used because Task.Run would ignore the exclusive scheduler. It returns a
        // task within a task, and Unwrap makes the await cover the inner one.
        var scheduled = await Task.Factory.StartNew(async () =>
        {
            await writer.WriteAsync(w => Remember(w, "scheduled"), CancellationToken.None);
            return (OnScheduler: TaskScheduler.Current == exclusive, Thread: Environment.CurrentManagedThreadId);
        }, CancellationToken.None, TaskCreationOptions.None, exclusive).Unwrap();

        Assert.NotEqual(await writerThread, await plain);
        Assert.True(scheduled.OnScheduler);
        Assert.NotEqual(await writerThread, scheduled.Thread);
    }

    // A first write that holds the writer until released, so that every write queued meanwhile waits behind it;
    // returned once it runs.
    private static async Task<Task<int>> HoldAsync(StoreWriter writer, ManualResetEventSlim release)
    {
        using var running = new SemaphoreSlim(0);
        // The nested task lets the caller await just the start of this write; the inner task
        // completes after the release. Release.Wait blocks on purpose, as it has to keep the
        // writer's thread busy.
        var holding = writer.WriteAsync(w =>
        {
            running.Release();
            release.Wait();
            return Remember(w, "first");
        }, CancellationToken.None);
        await running.WaitAsync();
        return holding;
    }

    /// <summary>
    /// Answers the number of rows inserted, 1, so that calls can be joined with + into one write; a
    /// second call with the same id breaks the unique key.
    /// </summary>
    private static int Remember(StoreWriter writer, string id) =>
        writer.Execute("INSERT INTO used_tokens (jti, expires_at) VALUES (@jti, 0)", ("@jti", id));

    /// <summary>
    /// Reads on a connection of its own, so uncommitted rows stay unseen, and sorts in memory so
    /// that the order does not depend on the database's collation.
    /// </summary>
    private static List<string> Tokens(StoreFixture fixture)
    {
        using var connection = fixture.Database().OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
        using var command = StoreDatabase.Command(connection, null, "SELECT jti FROM used_tokens");
        using var reader = command.ExecuteReader();
        var tokens = new List<string>();
        while (reader.Read())
        {
            tokens.Add(reader.GetString(0));
        }

        return [.. tokens.Order(StringComparer.Ordinal)];
    }
}
