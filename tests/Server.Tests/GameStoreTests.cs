/*
 * Checks GameStore through StoreFixture, which hands out the database, opens stores on it, and
 * reads or changes it with raw SQL behind the store's back. Each test has a fixture of its own, so
 * no data passes from one to the next, and the theories run once for each kind of database. The
 * migration tests build an older state by hand: they shape the tables, set the recorded version,
 * insert rows, and only then call Open, which runs the remaining steps. The other tests write
 * through the store and compare what it answers with what a later read or a raw query finds.
 */
using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests;

/// <summary>The game store on each kind of database: its schema version and migrations, and the rules the database itself keeps.</summary>
public sealed class GameStoreTests
{
    /// <summary>
    /// The second Open finds the version already current and has to leave the seeded rows alone; a
    /// seeding run again would throw or show as more than twenty levels.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public void A_new_database_is_at_the_current_schema_version_and_reopens_unchanged(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-store-", kind);
        fixture.Open();
        fixture.Open();
        Assert.Equal(GameStore.SchemaVersion, fixture.Version());
        Assert.Equal(20L, fixture.Scalar("SELECT COUNT(*) FROM experience_levels"));
        Assert.Equal(0L, fixture.Scalar("SELECT COUNT(*) FROM accounts"));
    }

    [Fact]
    public void A_new_SQLite_database_keeps_its_version_in_the_file_and_writes_ahead()
    {
        using var fixture = new StoreFixture("ninefold-store-");
        fixture.Open();
        // SQLite hands integers back as 64-bit values and Scalar gives them as plain objects, so
        // the constant is widened first; a boxed int would not equal a boxed long.
        Assert.Equal((long)GameStore.SchemaVersion, fixture.Scalar("PRAGMA user_version"));
        Assert.Equal("wal", fixture.Scalar("PRAGMA journal_mode"));
    }

    [Fact]
    public async Task Silos_opening_one_new_PostgreSQL_database_at_once_migrate_it_once_and_make_the_cluster_s_tables()
    {
        using var fixture = new StoreFixture("ninefold-store-", StoreKind.Postgres);
        fixture.Database();
        // Open is synchronous, so each call gets a Task.Run of its own; called straight from the
        // Select, the four would run one after another and never compete for the migration.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(fixture.Open)));

        Assert.Equal(GameStore.SchemaVersion, fixture.Version());
        // One row shows that a single silo recorded the version; a second migration could have
        // left a row of its own here.
        Assert.Equal(1L, fixture.Scalar("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal(20L, fixture.Scalar("SELECT COUNT(*) FROM experience_levels"));
        Assert.Equal(0L, fixture.Scalar("SELECT COUNT(*) FROM orleans_membership"));
        // The "C" collation sorts by byte value, so the expected order holds whatever locale the
        // database has: "EntriesKey" comes before "EntryKey" because i is below y.
        Assert.Equal(
            ["CleanupDefunctSiloEntriesKey", "CleanupDefunctSiloEntryKey", "DeleteMembershipTableEntriesKey", "GatewaysQueryKey", "InsertMembershipKey",
                "InsertMembershipVersionKey", "MembershipReadAllKey", "MembershipReadRowKey", "UpdateIAmAlivetimeKey", "UpdateMembershipKey"],
            ((string)fixture.Scalar("SELECT string_agg(QueryKey, ',' ORDER BY QueryKey COLLATE \"C\") FROM OrleansQuery")!).Split(','));
        // Written through the first store and read through the last, which shows that the four
        // work on the same database.
        Assert.Equal(CreateAccountOutcome.Created, await stores[0].CreateAccountAsync(StoreFixture.Account("key", "Racer")));
        Assert.NotNull(await stores[3].LoadProfileAsync("key"));
    }

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public void A_database_from_a_newer_build_is_refused(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-store-", kind);
        fixture.Open();
        // Changes just the recorded version; the tables stay as Open made them, so the number
        // alone must cause the refusal.
        fixture.SetVersion(99);
        var error = Assert.Throws<InvalidOperationException>(() => fixture.Open());
        Assert.Contains("schema version 99", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two separate rules refuse an account: the account key must be new, and so must the nickname
    /// once folded, which is why "MIRA" collides with "Mira" even under the unused key "key-2".
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Accounts_keep_their_kit_and_a_second_account_for_the_same_key_or_name_is_refused(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-store-", kind);
        var store = fixture.Open();
        Assert.Equal(CreateAccountOutcome.Created, await store.CreateAccountAsync(StoreFixture.Account("key-1", "Mira")));
        Assert.Equal(CreateAccountOutcome.AccountExists, await store.CreateAccountAsync(StoreFixture.Account("key-1", "Other")));
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("key-2", "MIRA")));

        var profile = await store.LoadProfileAsync("key-1");
        Assert.NotNull(profile);
        var hero = Assert.Single(profile.Heroes);
        // The formation refers to the hero by its stored id, so the expected cell is built from
        // the hero that was just read.
        Assert.Equal(new FormationCell(0, 2, hero.Id), Assert.Single(profile.Formation));
        Assert.Equal([new OwnedItem(1, 3)], profile.Items);
        Assert.Equal(["Green", "Meadow"], profile.Plots.Select(p => p.Name));
        // A refusal over the name must not leave an account behind under the new key; the count
        // below covers both refusals.
        Assert.Null(await store.LoadProfileAsync("key-2"));
        Assert.Equal(1L, fixture.Scalar("SELECT COUNT(*) FROM accounts"));

        // A refused name leaves the writer's transaction usable for the writes after it.
        Assert.Equal(CreateAccountOutcome.Created, await store.CreateAccountAsync(StoreFixture.Account("key-2", "Mirabel")));
    }

    /// <summary>
    /// Sharing is checked with Assert.Same, which compares references: lists that are merely equal
    /// would fail, as the point is that loaded profiles do not each hold a copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Accounts_with_the_same_village_share_one_list_of_its_plots_and_every_read_shares_one_experience_table(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-store-", kind);
        var store = fixture.Open();
        await store.CreateAccountAsync(StoreFixture.Account("key-1", "Mira"));
        await store.CreateAccountAsync(StoreFixture.Account("key-2", "Tove"));
        // Differs from the usual village in one place, the unlocked "Meadow", so it needs a list
        // of its own.
        await store.CreateAccountAsync(StoreFixture.Account("key-3", "Ulla") with { Plots = [new Plot(0, "Green", true, 1), new Plot(1, "Meadow", true, 0)] });

        var first = (await store.LoadProfileAsync("key-1"))!;
        var second = (await store.LoadProfileAsync("key-2"))!;
        var other = (await store.LoadProfileAsync("key-3"))!;
        Assert.Same(first.Plots, second.Plots);
        Assert.Same(first.Plots, (await store.LoadProfileAsync("key-1"))!.Plots);
        Assert.Equal([(0, "Green", true, 1), (1, "Meadow", false, 0)], first.Plots.Select(p => (p.Position, p.Name, p.Unlocked, p.BuildingId)));
        Assert.Equal([(0, "Green", true, 1), (1, "Meadow", true, 0)], other.Plots.Select(p => (p.Position, p.Name, p.Unlocked, p.BuildingId)));
        // Sharing goes down to the single plot: the two lists differ, yet the "Green" plot that is
        // equal in both is one object.
        Assert.Same(first.Plots[0], other.Plots[0]);

        var table = await store.LoadExperienceTableAsync();
        Assert.Same(table, await store.LoadExperienceTableAsync());
        Assert.Equal([0, 100, 150], table.Take(3));
        Assert.Equal(20, table.Count);
    }

    /// <summary>
    /// The kit holds three of item 1. Asking for four answers null and changes nothing, not even
    /// the experience; taking two and then one uses them up.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Items_are_taken_only_when_enough_are_held_and_the_last_one_removes_the_row(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-store-", kind);
        var store = fixture.Open();
        await store.CreateAccountAsync(StoreFixture.Account("key", "Drinker"));
        var id = (await store.LoadProfileAsync("key"))!.Account.Id;

        // Level 1 needs 100 experience: the uses add up to 110 and pass it.
        // Each use answers the account and the item as committed.
        Assert.Null(await store.ConsumeItemAsync(id, 1, 4, 100));
        var first = await store.ConsumeItemAsync(id, 1, 2, 60);
        Assert.Equal((1, 60, 1, 1), (first!.Account.Level, first.Account.Xp, first.ItemId, first.Remaining));
        // 60 + 50 = 110 experience; 100 of it is spent on reaching level 2 and 10 carries over.
        var last = await store.ConsumeItemAsync(id, 1, 1, 50);
        Assert.Equal((2, 10, 0), (last!.Account.Level, last.Account.Xp, last.Remaining));
        // Nothing is left to take, so the 10 experience offered here must not be added; the checks
        // below still find 10.
        Assert.Null(await store.ConsumeItemAsync(id, 1, 1, 10));
        var profile = (await store.LoadProfileAsync("key"))!;
        Assert.Equal(last.Account, profile.Account);
        // An item that is used up is absent from the profile, not listed with a count of zero.
        Assert.Empty(profile.Items);
        Assert.Equal((2, 10), (profile.Account.Level, profile.Account.Xp));
    }

    /// <summary>
    /// The arguments after the day are the claims allowed on that day, the gold and the diamonds. A
    /// new account holds 100 gold, so two claims on Monday give 101 and 102, and the third answers
    /// null.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Ad_rewards_count_per_day(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-store-", kind);
        var store = fixture.Open();
        await store.CreateAccountAsync(StoreFixture.Account("key", "Viewer"));
        var id = (await store.LoadProfileAsync("key"))!.Account.Id;
        var monday = new DateOnly(2030, 1, 7);

        Assert.Equal(101, (await store.ClaimAdRewardAsync(id, monday, 2, 1, 0))?.Gold);
        Assert.Equal(102, (await store.ClaimAdRewardAsync(id, monday, 2, 1, 0))?.Gold);
        Assert.Null(await store.ClaimAdRewardAsync(id, monday, 2, 1, 0));
        // The next day counts from zero again, so the claim is granted: 102 + 1 gold and 0 + 5
        // diamonds. A refusal would turn into (0, 0) and fail the comparison instead of throwing
        // on a null.
        Assert.Equal((103, 5), (await store.ClaimAdRewardAsync(id, monday.AddDays(1), 2, 1, 5)) is { } granted ? (granted.Gold, granted.Diamonds) : default);
        Assert.Equal(103, (await store.LoadProfileAsync("key"))!.Account.Gold);
    }

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task A_database_of_the_first_version_is_re_keyed_by_lookalike_skeleton_and_names_sharing_one_are_both_kept(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-store-", kind);
        Directory.CreateDirectory(Path.GetDirectoryName(fixture.DatabasePath)!);
        // Runs the statements that lead from version 0 to version 1 by hand, since Open would go
        // straight on to the current version.
        foreach (var statement in fixture.Database().MigrationStatements(0))
        {
            fixture.Execute(statement);
        }

        // Tells Open that the first step is done, so that it starts with the second and finds the
        // rows inserted below waiting to be re-keyed.
        fixture.SetVersion(1);
        var created = "'2026-01-01T00:00:00Z'";
        // The keys are written as plain upper case. The second name is in Cyrillic letters that
        // look like the Latin ones, so the two keys differ here and the database accepts both.
        fixture.Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('latin', 'Papa', 'PAPA', 1, 0, 0, 0, 1, {created})");
        fixture.Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('cyrillic', 'РАРА', 'РАРА', 1, 0, 0, 0, 1, {created})");
        fixture.Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('plain', 'Mira', 'MIRA', 1, 0, 0, 0, 1, {created})");

        // The re-keying happens inside this call; everything after it looks at the result.
        var store = fixture.Open();

        Assert.Equal(GameStore.SchemaVersion, fixture.Version());
        Assert.Equal("papa", fixture.Scalar("SELECT nickname_key FROM accounts WHERE account_key = 'latin'"));
        // Both names now fold to "papa". Keys have to stay unique, so the second account gets a
        // suffix instead of being dropped or stopping the migration.
        Assert.Equal("papa#2", fixture.Scalar("SELECT nickname_key FROM accounts WHERE account_key = 'cyrillic'"));
        Assert.Equal(NicknameRules.Key("mira"), fixture.Scalar("SELECT nickname_key FROM accounts WHERE account_key = 'plain'"));
        // Re-keying touches the key alone; the player still sees the name as it was typed.
        Assert.Equal("РАРА", (await store.LoadProfileAsync("cyrillic"))!.Account.Nickname);
        // The account key "new" can be used three times in a row because a refused creation leaves
        // no account under it.
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("new", "Рара")));
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("new", "MIRA")));
        Assert.Equal(CreateAccountOutcome.Created, await store.CreateAccountAsync(StoreFixture.Account("new", "Mirabel")));
    }

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Names_kept_apart_before_the_confusables_data_are_both_kept_and_a_new_lookalike_of_either_is_taken(StoreKind kind)
    {
        // A database as the build before the last rekeying kept it: the keys of that build, and the schema as it
        // stood, with the columns and tables of later steps taken out again.
        using var fixture = new StoreFixture("ninefold-store-", kind);
        _ = fixture.Open();
        // Finds the last step that mentions nickname_key by searching the reversed list and
        // turning the index round. With five steps and the last mention at index 2, the search
        // gives 2 and 5 - 1 - 2 = 2. Version 2 means that steps 0 and 1 are done, so Open begins
        // with the re-keying itself.
        var rekeying = SchemaMigrations.Steps.Count - 1 - SchemaMigrations.Steps.Reverse().ToList().FindIndex(s => s.Any(q => q.Contains("nickname_key", StringComparison.Ordinal)));
        // Open will run the later steps again, and they must not meet what they are about to make.
        // A new step that adds a table or a column needs its own removal here.
        fixture.Execute("ALTER TABLE accounts DROP COLUMN story_won");
        fixture.Execute("DROP TABLE bans");
        fixture.Execute("DROP TABLE audit");
        fixture.Execute("DROP TABLE open_battles");
        if (kind == StoreKind.Postgres)
        {
            fixture.Execute("DROP TABLE orleans_membership; DROP TABLE orleans_membership_version; DROP TABLE OrleansQuery");
        }

        fixture.SetVersion(rekeying);
        var created = "'2026-01-01T00:00:00Z'";
        fixture.Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('plain', 'Kent', 'kent', 1, 0, 0, 0, 1, {created})");
        // Small capitals stored as their own key, unlike "kent", which is how the two names could
        // exist side by side.
        fixture.Execute($"INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at) VALUES ('small', 'ᴋᴇɴᴛ', 'ᴋᴇɴᴛ', 1, 0, 0, 0, 1, {created})");

        var store = fixture.Open();

        Assert.Equal(GameStore.SchemaVersion, fixture.Version());
        Assert.Equal("ᴋᴇɴᴛ", (await store.LoadProfileAsync("small"))!.Account.Nickname);
        Assert.Equal("Kent", (await store.LoadProfileAsync("plain"))!.Account.Nickname);
        // Both kept names now guard the same skeleton, so a new name is refused whether it is
        // written in plain capitals or mixes a small capital with ordinary letters.
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("new", "KENT")));
        Assert.Equal(CreateAccountOutcome.NicknameTaken, await store.CreateAccountAsync(StoreFixture.Account("new", "ᴋent")));
    }
}
