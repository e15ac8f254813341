/*
 * Checks the store from two sides: through its own methods, and through plain SQL on a second
 * connection that reads or prepares the same file. The migration tests first bring the file to an
 * older state by hand, set user_version to match, and then let Open upgrade it. The other tests
 * open a new database, create an account from the fixture and compare what each method returns
 * with what a later load gives. Each test has its own fixture, disposed at the end.
 */
using Microsoft.Data.Sqlite;

using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests;

/// <summary>The SQLite store: its schema version and migrations, and the rules the database itself keeps.</summary>
public sealed class GameStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test starts with its own store fixture.
    /// </summary>
    private readonly StoreFixture _store = new("ninefold-store-");

    private string DatabasePath => _store.DatabasePath;

    [Fact]
    public void A_new_database_is_at_the_current_schema_version_in_write_ahead_mode_and_reopens_unchanged()
    {
        _store.Open();
        // The second Open meets a database that is already current, so the checks below also show
        // that reopening does not repeat the setup, such as filling the 20 experience levels
        // again.
        _store.Open();
        Assert.Equal((long)GameStore.SchemaVersion, Scalar("PRAGMA user_version"));
        // SQLite keeps write-ahead mode in the file itself, so this separate connection sees what
        // the store set.
        Assert.Equal("wal", Scalar("PRAGMA journal_mode"));
        Assert.Equal(20L, Scalar("SELECT COUNT(*) FROM experience_levels"));
    }

    [Fact]
    public void A_database_from_a_newer_build_is_refused()
    {
        _store.Open();
        Execute("PRAGMA user_version = 99");
        var error = Assert.Throws<InvalidOperationException>(() => _store.Open());
        Assert.Contains("schema version 99", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Accounts_keep_their_kit_and_a_second_account_for_the_same_key_or_name_is_refused()
    {
        var store = _store.Open();
        Assert.Equal(CreateAccountOutcome.Created, await store.CreateAccountAsync(StoreFixture.Account("key-1", "Mira")));
        // The same key with a new name, and below it a new key with the same name in capitals, so
        // each refusal can have one cause only. Names are compared without regard to case.
        Assert.Equal(CreateAccountOutcome.AccountExists, await store.CreateAccountAsync(StoreFixture.Account("key-1", "Other")));
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("key-2", "MIRA")));

        var profile = await store.LoadProfileAsync("key-1");
        Assert.NotNull(profile);
        var hero = Assert.Single(profile.Heroes);
        Assert.Equal(new FormationCell(0, 2, hero.Id), Assert.Single(profile.Formation));
        Assert.Equal([new OwnedItem(1, 3)], profile.Items);
        Assert.Equal(["Green", "Meadow"], profile.Plots.Select(p => p.Name));
        // The refused attempt under key-2 left nothing, and the count below confirms that one
        // account row exists.
        Assert.Null(await store.LoadProfileAsync("key-2"));
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM accounts"));
    }

    [Fact]
    public async Task Items_are_taken_only_when_enough_are_held_and_the_last_one_removes_the_row()
    {
        var store = _store.Open();
        await store.CreateAccountAsync(StoreFixture.Account("key", "Drinker"));
        var id = (await store.LoadProfileAsync("key"))!.Account.Id;

        // Level 1 needs 100 experience: the uses add up to 110 and pass it.
        // Each use answers the account and the item as committed.
        Assert.Null(await store.ConsumeItemAsync(id, 1, 4, 100));
        // The experience is given for the whole use and not per piece: two potions with 60 add 60.
        // One of the three potions remains.
        var first = await store.ConsumeItemAsync(id, 1, 2, 60);
        Assert.Equal((1, 60, 1, 1), (first!.Account.Level, first.Account.Xp, first.ItemId, first.Remaining));
        var last = await store.ConsumeItemAsync(id, 1, 1, 50);
        // 60 + 50 = 110; level 1 takes 100, which leaves level 2 with 10. The remaining count is
        // 0, and the reload below finds no row for the item.
        Assert.Equal((2, 10, 0), (last!.Account.Level, last.Account.Xp, last.Remaining));
        Assert.Null(await store.ConsumeItemAsync(id, 1, 1, 10));
        var profile = (await store.LoadProfileAsync("key"))!;
        Assert.Equal(last.Account, profile.Account);
        Assert.Empty(profile.Items);
        Assert.Equal((2, 10), (profile.Account.Level, profile.Account.Xp));
    }

    [Fact]
    public async Task Ad_rewards_count_per_day()
    {
        var store = _store.Open();
        await store.CreateAccountAsync(StoreFixture.Account("key", "Viewer"));
        var id = (await store.LoadProfileAsync("key"))!.Account.Id;
        var monday = new DateOnly(2030, 1, 7);

        // The arguments after the day are the daily limit, the gold and the diamonds. The account
        // starts with 100 gold, so two claims of 1 give 101 and 102, and the third on the same day
        // reaches the limit and gives null.
        Assert.Equal(101, (await store.ClaimAdRewardAsync(id, monday, 2, 1, 0))?.Gold);
        Assert.Equal(102, (await store.ClaimAdRewardAsync(id, monday, 2, 1, 0))?.Gold);
        Assert.Null(await store.ClaimAdRewardAsync(id, monday, 2, 1, 0));
        // The next day starts a new count. A refused claim would turn into (0, 0) here and fail
        // the comparison instead of throwing.
        Assert.Equal((103, 5), (await store.ClaimAdRewardAsync(id, monday.AddDays(1), 2, 1, 5)) is { } granted ? (granted.Gold, granted.Diamonds) : default);
        Assert.Equal(103, (await store.LoadProfileAsync("key"))!.Account.Gold);
    }

    [Fact]
    public async Task A_database_of_the_first_version_is_re_keyed_by_lookalike_skeleton_and_names_sharing_one_are_both_kept()
    {
        // SQLite creates a missing file but not a missing folder, and the store has not been
        // opened yet.
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        // Running only the first migration step gives the schema of version 1, with none of the
        // later changes.
        foreach (var statement in SchemaMigrations.Steps[0])
        {
            Execute(statement);
        }

        // A new SQLite file has user_version 0, so the version must be set by hand for Open to go
        // on after the first step.
        Execute("PRAGMA user_version = 1");
        var created = "'2026-01-01T00:00:00Z'";
        Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('latin', 'Papa', 'PAPA', 1, 0, 0, 0, 1, {created})");
        // These are Cyrillic letters that look like the Latin name above. The old keys are
        // different strings, so version 1 accepts both rows.
        Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('cyrillic', 'РАРА', 'РАРА', 1, 0, 0, 0, 1, {created})");
        Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('plain', 'Mira', 'MIRA', 1, 0, 0, 0, 1, {created})");

        var store = _store.Open();

        Assert.Equal((long)GameStore.SchemaVersion, Scalar("PRAGMA user_version"));
        Assert.Equal("papa", Scalar("SELECT nickname_key FROM accounts WHERE account_key = 'latin'"));
        // Both names reduce to "papa". The first row gets the bare key and the second a suffix, so
        // both accounts survive although the key must stay unique; the displayed nickname is not
        // changed.
        Assert.Equal("papa#2", Scalar("SELECT nickname_key FROM accounts WHERE account_key = 'cyrillic'"));
        Assert.Equal(NicknameRules.Key("mira"), Scalar("SELECT nickname_key FROM accounts WHERE account_key = 'plain'"));
        Assert.Equal("РАРА", (await store.LoadProfileAsync("cyrillic"))!.Account.Nickname);
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("new", "Рара")));
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("new", "MIRA")));
        // The key "new" was used in both refused attempts, so Created also shows that they stored
        // nothing. A longer name that merely begins with a taken one is free.
        Assert.Equal(CreateAccountOutcome.Created, await store.CreateAccountAsync(StoreFixture.Account("new", "Mirabel")));
    }

    [Fact]
    public async Task Names_kept_apart_before_the_confusables_data_are_both_kept_and_a_new_lookalike_of_either_is_taken()
    {
        // A database as the build before the last rekeying kept it: the keys of that build, and the schema as it
        // stood, with the columns of later steps taken out again.
        _ = _store.Open();
        // Finds the index of the last step that mentions nickname_key, by searching from the end.
        // With six steps and a match third from the end, that is 6 - 1 - 2 = 3. A database at
        // version 3 has run steps 0 to 2, so Open then runs this step and the later ones.
        var rekeying = SchemaMigrations.Steps.Count - 1 - SchemaMigrations.Steps.Reverse().ToList().FindIndex(s => s.Any(q => q.Contains("nickname_key", StringComparison.Ordinal)));
        // The steps that run again will add this column and these tables, and would fail if they
        // were still there. A later step that adds to the schema needs its undoing here as well.
        Execute("ALTER TABLE accounts DROP COLUMN story_won");
        Execute("DROP TABLE bans");
        Execute("DROP TABLE audit");
        Execute($"PRAGMA user_version = {rekeying}");
        var created = "'2026-01-01T00:00:00Z'";
        Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('plain', 'Kent', 'kent', 1, 0, 0, 0, 1, {created})");
        // Small capitals look like the plain name, but the older key kept them as they were, so
        // the two rows did not clash.
        Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('small', 'ᴋᴇɴᴛ', 'ᴋᴇɴᴛ', 1, 0, 0, 0, 1, {created})");

        var store = _store.Open();

        Assert.Equal((long)GameStore.SchemaVersion, Scalar("PRAGMA user_version"));
        Assert.Equal("ᴋᴇɴᴛ", (await store.LoadProfileAsync("small"))!.Account.Nickname);
        Assert.Equal("Kent", (await store.LoadProfileAsync("plain"))!.Account.Nickname);
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("new", "KENT")));
        // A mix of one small capital and plain letters equals neither stored name, yet it is
        // refused because it reduces to the same lookalike key.
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("new", "ᴋent")));
    }

    /// <inheritdoc />
    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Opens its own connection and so sees only what the store has committed. SQLite integers come
    /// back as long, which is why the callers compare with long values.
    /// </summary>
    private object? Scalar(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Changes the file without the store's rules, which lets a test build states that the store
    /// itself would not write, such as an old key or a future version.
    /// </summary>
    private void Execute(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
