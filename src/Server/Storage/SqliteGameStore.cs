/*
 * Keeps accounts, their heroes, items, formation and plots, and used token ids in SQLite, and
 * applies the game's writes as transactions that happen whole or not at all. Open builds the store
 * and runs Migrate before handing it out, so the other methods can count on the tables being
 * there. Reads open a connection and query directly. Writes pass through WriteAsync, or through
 * TryRememberToken's synchronous equivalent; both queue on the one semaphore and take SQLite's
 * write lock before their first read. Command, ExecuteAsync and ReadAllAsync carry the statements,
 * and Experience.Progress turns gained experience into levels.
 */
using System.Globalization;

using Microsoft.Data.Sqlite;


namespace Ninefold.Server.Storage;

/// <summary>
/// The game store in one SQLite file: write-ahead log, foreign keys on, the schema brought up to date by
/// <see cref="Open"/>. Each call opens a pooled connection and commits before it returns; every statement is
/// parameterised.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>
    /// SQLite's primary result code for a refused constraint. It does not tell which constraint
    /// refused, which is why CreateAccountAsync looks the account key up before it inserts.
    /// </summary>
    private const int SqliteConstraint = 19;

    private readonly string _connectionString;
    /// <summary>
    /// One slot, held from before the connection is opened until the transaction has ended. It is
    /// not reentrant: a write delegate that called another writing method of this store would wait
    /// for the slot its own caller holds. It covers this instance only; another store or process on
    /// the same file is held off by SQLite's own lock.
    /// </summary>
    private readonly SemaphoreSlim _writer = new(1, 1);

    /// <summary>
    /// Private so that Open is the way to a store, which ensures Migrate has finished before any
    /// query runs.
    /// </summary>
    private SqliteGameStore(string connectionString) => _connectionString = connectionString;

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => SchemaMigrations.Steps.Count;

    /// <summary>
    /// Opens (creating when needed) the database at <paramref name="path"/> and applies the migrations it lacks in one
    /// transaction. Throws <see cref="InvalidOperationException"/> for a database written by a newer build.
    /// </summary>
    public static SqliteGameStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Made absolute once, so a later change of the process's working directory cannot point
        // new connections at another file.
        var fullPath = Path.GetFullPath(path);
        if (Path.GetDirectoryName(fullPath) is { } folder)
        {
            // SQLite creates a missing file in this mode but not a missing folder. A root path has
            // no directory name and skips this.
            Directory.CreateDirectory(folder);
        }

        // SQLite enforces foreign keys per connection, not per file, so the setting belongs in the
        // string that every connection here is opened with; without it the schema's ON DELETE
        // CASCADE and REFERENCES clauses would do nothing. The timeout is in seconds and also
        // bounds how long a command retries on a locked database.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var store = new SqliteGameStore(connectionString);
        store.Migrate();
        return store;
    }

    /// <summary>Lets go of the pooled connections to this database file (before it is moved or deleted).</summary>
    public static void ReleasePooledConnections() => SqliteConnection.ClearAllPools();

    /// <inheritdoc />
    public async Task<IReadOnlyList<int>> LoadExperienceTableAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // The list is used by position, so the order matters: the rows start at level 0, which
        // makes the index the level. With the rows the first migration inserts, index 0 holds 0,
        // index 1 holds 100, index 2 holds 150 and index 19 holds 100 + 50 * 18 = 1000.
        command.CommandText = "SELECT xp_to_next FROM experience_levels ORDER BY level";
        var table = new List<int>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            table.Add(reader.GetInt32(0));
        }

        return table;
    }

    /// <inheritdoc />
    public async Task<Profile?> LoadProfileAsync(string accountKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);

        // A deferred transaction reads one consistent snapshot without taking the write lock.
        await using var transaction = connection.BeginTransaction(deferred: true);
        Account account;
        // Columns are read by position below, so a change to this list must be matched in the
        // constructor call. The block closes the reader and command before the next queries start.
        await using (var command = Command(connection, transaction,
            "SELECT id, account_key, nickname, level, xp, gold, diamonds, profile_picture_id, loss_streak, story_won FROM accounts WHERE account_key = $key",
            ("$key", accountKey)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                // An unknown key is an ordinary answer, not an error. Leaving here disposes the
                // transaction, which had only read.
                return null;
            }

            account = new Account(
                reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
                reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8), reader.GetInt32(9));
        }

        // This and the three reads below share the snapshot of the account row, so a hero named by
        // a formation cell is also in the hero list even if another request commits in between. An
        // account without rows in a table gets an empty list.
        var heroes = await ReadAllAsync(connection, transaction,
            "SELECT id, template_id, level, xp, aptitude, hat, cape, amulett, shoes, spell1, spell2, spell3, spell4 FROM heroes WHERE account_id = $id ORDER BY id",
            account.Id,
            r => new OwnedHero(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5),
                r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11), r.GetInt32(12)),
            cancellationToken);
        var items = await ReadAllAsync(connection, transaction,
            "SELECT item_id, quantity FROM items WHERE account_id = $id ORDER BY item_id",
            account.Id, r => new OwnedItem(r.GetInt32(0), r.GetInt32(1)), cancellationToken);
        var formation = await ReadAllAsync(connection, transaction,
            "SELECT x, y, hero_id FROM formation_cells WHERE account_id = $id ORDER BY x, y",
            account.Id, r => new FormationCell(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)), cancellationToken);
        // SQLite has no boolean type, so unlocked is stored as 0 or 1, held to those values by the
        // table's CHECK, and turned back into a bool here.
        var plots = await ReadAllAsync(connection, transaction,
            "SELECT position, name, unlocked, building_id FROM plots WHERE account_id = $id ORDER BY position",
            account.Id, r => new Plot(r.GetInt32(0), r.GetString(1), r.GetInt32(2) != 0, r.GetInt32(3)), cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return new Profile(account, heroes, items, formation, plots);
    }

    /// <inheritdoc />
    public Task<CreateAccountOutcome> CreateAccountAsync(NewAccount account, CancellationToken cancellationToken = default)
    {
        // The method is not async itself, so a null argument throws at the call and not through
        // the returned task.
        ArgumentNullException.ThrowIfNull(account);
        return WriteAsync(async (connection, transaction) =>
        {
            // The write lock is already held, so no other writer can add this key between the
            // check and the insert. A scalar query gives null when it finds no row.
            await using (var exists = Command(connection, transaction,
                "SELECT 1 FROM accounts WHERE account_key = $key", ("$key", account.AccountKey)))
            {
                if (await exists.ExecuteScalarAsync(cancellationToken) != null)
                {
                    return CreateAccountOutcome.AccountExists;
                }
            }

            long accountId;
            try
            {
                // A new account starts at level 1 with 0 experience. The columns left out take
                // their defaults: no last login, no ad rewards counted, no losses, no story map
                // won and tutorial_offered 0, so that TakeTutorialAsync can succeed once.
                // RETURNING hands back the id SQLite assigned, which the rows below refer to.
                await using var insert = Command(connection, transaction,
                    """
                    INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at)
                    VALUES ($key, $nickname, $nicknameKey, 1, 0, $gold, $diamonds, $picture, $now)
                    RETURNING id
                    """,
                    ("$key", account.AccountKey), ("$nickname", account.Nickname), ("$nicknameKey", account.NicknameKey),
                    ("$gold", account.Gold), ("$diamonds", account.Diamonds), ("$picture", account.ProfilePictureId),
                    ("$now", Timestamp(DateTimeOffset.UtcNow)));
                accountId = (long)(await insert.ExecuteScalarAsync(cancellationToken))!;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
            {
                // The account key was checked above inside this transaction, so the unique index that refused is the nickname's.
                return CreateAccountOutcome.NicknameTaken;
            }

            var hero = account.StartHero;
            long heroId;
            // The hero goes in before the formation cell because formation_cells.hero_id refers to
            // heroes.id, and that id is only known once this insert returns it.
            await using (var insert = Command(connection, transaction,
                """
                INSERT INTO heroes (account_id, template_id, level, xp, aptitude, hat, cape, amulett, shoes, spell1, spell2, spell3, spell4)
                VALUES ($account, $template, $level, $xp, $aptitude, $hat, $cape, $amulett, $shoes, $s1, $s2, $s3, $s4)
                RETURNING id
                """,
                ("$account", accountId), ("$template", hero.TemplateId), ("$level", hero.Level), ("$xp", hero.Xp),
                ("$aptitude", hero.Aptitude), ("$hat", hero.Hat), ("$cape", hero.Cape), ("$amulett", hero.Amulett),
                ("$shoes", hero.Shoes), ("$s1", hero.Spell1), ("$s2", hero.Spell2), ("$s3", hero.Spell3), ("$s4", hero.Spell4)))
            {
                heroId = (long)(await insert.ExecuteScalarAsync(cancellationToken))!;
            }

            // The primary key is account and item, and quantity must be above 0. An item listed
            // twice or with quantity 0 therefore throws, outside the catch above, and the whole
            // account is rolled back.
            foreach (var item in account.Items)
            {
                await ExecuteAsync(connection, transaction,
                    "INSERT INTO items (account_id, item_id, quantity) VALUES ($account, $item, $quantity)",
                    cancellationToken, ("$account", accountId), ("$item", item.ItemId), ("$quantity", item.Quantity));
            }

            await ExecuteAsync(connection, transaction,
                "INSERT INTO formation_cells (account_id, x, y, hero_id) VALUES ($account, $x, $y, $hero)",
                cancellationToken, ("$account", accountId), ("$x", account.StartCell.X), ("$y", account.StartCell.Y), ("$hero", heroId));
            // As with the items, a position listed twice breaks the primary key and undoes the
            // account; an empty list simply leaves it without plots.
            foreach (var plot in account.Plots)
            {
                await ExecuteAsync(connection, transaction,
                    "INSERT INTO plots (account_id, position, name, unlocked, building_id) VALUES ($account, $position, $name, $unlocked, $building)",
                    cancellationToken, ("$account", accountId), ("$position", plot.Position), ("$name", plot.Name),
                    ("$unlocked", plot.Unlocked ? 1 : 0), ("$building", plot.BuildingId));
            }

            return CreateAccountOutcome.Created;
        }, cancellationToken);
    }

    /// <inheritdoc />
    public Task RecordSignInAsync(int accountId, int serverId, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
            "UPDATE accounts SET last_login = $at, last_server_id = $server WHERE id = $id",
            cancellationToken, ("$at", Timestamp(at)), ("$server", serverId), ("$id", accountId)), cancellationToken);

    /// <inheritdoc />
    public Task<PlaceHeroOutcome> PlaceHeroAsync(int accountId, int heroId, int x, int y, CancellationToken cancellationToken = default) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Matching on both ids makes a hero of another account look the same as one that does
            // not exist: both give NotOwned.
            await using (var owned = Command(connection, transaction,
                "SELECT 1 FROM heroes WHERE id = $hero AND account_id = $account", ("$hero", heroId), ("$account", accountId)))
            {
                if (await owned.ExecuteScalarAsync(cancellationToken) == null)
                {
                    return PlaceHeroOutcome.NotOwned;
                }
            }

            await using (var occupant = Command(connection, transaction,
                "SELECT hero_id FROM formation_cells WHERE account_id = $account AND x = $x AND y = $y",
                ("$account", accountId), ("$x", x), ("$y", y)))
            {
                // An empty cell gives null, which fails the type test. A hero already standing on
                // the requested cell is not in its own way: it passes, is deleted and inserted
                // again, and the outcome is Placed.
                if (await occupant.ExecuteScalarAsync(cancellationToken) is long standing && standing != heroId)
                {
                    return PlaceHeroOutcome.CellTaken;
                }
            }

            // A hero stands on one cell at most: placing it again moves it.
            await ExecuteAsync(connection, transaction,
                "DELETE FROM formation_cells WHERE hero_id = $hero", cancellationToken, ("$hero", heroId));
            // The delete has to come first because hero_id is unique in the table. A hero moving
            // from (0, 0) to (1, 2) would otherwise still hold its old row and this insert would
            // be refused.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO formation_cells (account_id, x, y, hero_id) VALUES ($account, $x, $y, $hero)",
                cancellationToken, ("$account", accountId), ("$x", x), ("$y", y), ("$hero", heroId));
            return PlaceHeroOutcome.Placed;
        }, cancellationToken);

    /// <inheritdoc />
    public Task ClearFormationAsync(int accountId, CancellationToken cancellationToken = default) =>
        WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
            "DELETE FROM formation_cells WHERE account_id = $account", cancellationToken, ("$account", accountId)), cancellationToken);

    /// <inheritdoc />
    public Task<bool> ConsumeItemAsync(int accountId, int itemId, int quantity, int xp, CancellationToken cancellationToken = default)
    {
        // Both checks run before any task starts, so bad arguments throw at the call. A negative
        // quantity would otherwise add items; an xp of 0 is allowed and consumes the item without
        // any gain.
        ArgumentOutOfRangeException.ThrowIfLessThan(quantity, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(xp);
        return WriteAsync(async (connection, transaction) =>
        {
            // The comparison is strict because the table forbids a quantity of 0, so using up the
            // last ones must delete the row instead. Taking 3 from 5 leaves 2 here; taking 3 from
            // 3 changes nothing here and is deleted below; taking 3 from 2 matches neither
            // statement and returns false.
            var taken = await ExecuteAsync(connection, transaction,
                "UPDATE items SET quantity = quantity - $quantity WHERE account_id = $account AND item_id = $item AND quantity > $quantity",
                cancellationToken, ("$quantity", quantity), ("$account", accountId), ("$item", itemId));
            if (taken == 0)
            {
                taken = await ExecuteAsync(connection, transaction,
                    "DELETE FROM items WHERE account_id = $account AND item_id = $item AND quantity = $quantity",
                    cancellationToken, ("$quantity", quantity), ("$account", accountId), ("$item", itemId));
            }

            if (taken == 0)
            {
                return false;
            }

            // Reached only once the items are gone from the stock. The experience is added in the
            // same transaction, so a failure here also gives the items back.
            var table = await ExperienceTableAsync(connection, transaction, cancellationToken);
            await GainAccountExperienceAsync(connection, transaction, table, accountId, xp, cancellationToken);
            return true;
        }, cancellationToken);
    }

    /// <inheritdoc />
    public async Task<bool> ClaimAdRewardAsync(int accountId, DateOnly day, int maximumPerDay, int gold, int diamonds, CancellationToken cancellationToken = default)
    {
        // Test and grant are one statement, so two claims cannot both take the last place. With a
        // maximum of 3, a count of 2 today becomes 3 and a count of 3 is refused, while another
        // day restarts at 1. IS NOT also holds for an account whose day is still NULL, where <>
        // would not. The first claim of a day skips the count test, so the test on $maximum is
        // what refuses a maximum of 0.
        var granted = await WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
            """
            UPDATE accounts
            SET ad_reward_count = CASE WHEN ad_reward_day = $day THEN ad_reward_count + 1 ELSE 1 END,
                ad_reward_day = $day,
                gold = gold + $gold,
                diamonds = diamonds + $diamonds
            WHERE id = $account AND (ad_reward_day IS NOT $day OR ad_reward_count < $maximum) AND $maximum > 0
            """,
            cancellationToken, ("$day", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), ("$gold", gold),
            ("$diamonds", diamonds), ("$account", accountId), ("$maximum", maximumPerDay)), cancellationToken);
        // The id is the primary key, so the count is 1 when granted and 0 when the limit is
        // reached or the account does not exist.
        return granted == 1;
    }

    /// <summary>
    /// Notes the token id <paramref name="jti"/> as used until <paramref name="expires"/> and returns true, or returns
    /// false when it is noted already and not yet expired at <paramref name="now"/>. Ids expired by
    /// <paramref name="now"/> are removed in the same transaction. The insert is the test, so of two servers sharing
    /// the database that note one id at the same moment exactly one gets true.
    /// </summary>
    internal bool TryRememberToken(string jti, DateTimeOffset expires, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(jti);
        // Blocks the calling thread, since this method is synchronous, and shares the slot with
        // WriteAsync so that both kinds of writer stand in one queue.
        _writer.Wait();
        try
        {
            using var connection = new SqliteConnection(_connectionString);
            connection.Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            // Runs before the insert so that an expired id does not count as a conflict. At second
            // 1000 an id that expires at 1000 is removed and can be noted again, while one that
            // expires at 1001 stays and is refused. Fractions of a second are dropped from both
            // times.
            using (var purge = Command(connection, transaction,
                "DELETE FROM used_tokens WHERE expires_at <= $now", ("$now", now.ToUnixTimeSeconds())))
            {
                purge.ExecuteNonQuery();
            }

            int inserted;
            // An id still in the table makes this insert change 0 rows instead of throwing, and
            // that count is the answer.
            using (var insert = Command(connection, transaction,
                "INSERT INTO used_tokens (jti, expires_at) VALUES ($jti, $expires) ON CONFLICT (jti) DO NOTHING",
                ("$jti", jti), ("$expires", expires.ToUnixTimeSeconds())))
            {
                inserted = insert.ExecuteNonQuery();
            }

            // Committed for a refused id as well, so the removal of expired ids is kept either
            // way.
            transaction.Commit();
            return inserted == 1;
        }
        finally
        {
            _writer.Release();
        }
    }

    /// <inheritdoc />
    public async Task<bool> TakeTutorialAsync(int accountId, CancellationToken cancellationToken = default) =>
        await WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
            "UPDATE accounts SET tutorial_offered = 1 WHERE id = $account AND tutorial_offered = 0",
            cancellationToken, ("$account", accountId)), cancellationToken) == 1;

    /// <inheritdoc />
    public async Task<bool> TutorialPlayedAsync(int accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT tutorial_offered FROM accounts WHERE id = $account";
        command.Parameters.AddWithValue("$account", accountId);
        // Only a stored 0 gives false. An account that does not exist yields null, which is not a
        // long, and so counts as having played.
        return await command.ExecuteScalarAsync(cancellationToken) is not long played || played == 1;
    }

    /// <inheritdoc />
    public Task<BattleReward> CommitBattleRewardAsync(int accountId, BattleReward reward, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentOutOfRangeException.ThrowIfNegative(reward.Xp);
        return WriteAsync(async (connection, transaction) =>
        {
            var table = await ExperienceTableAsync(connection, transaction, cancellationToken);
            var account = await GainAccountExperienceAsync(connection, transaction, table, accountId, reward.Xp, cancellationToken);
            if (account is not { } progress)
            {
                // The account is gone and nothing has been written yet, so the zeros and the empty
                // hero list report that no level or experience was changed.
                return reward with { Level = 0, LevelXp = 0, LevelUps = 0, Heroes = [] };
            }

            var (before, level, levelXp) = progress;

            // The right-hand sides see the row as it was before this update. Gold stops at
            // 2,000,000,000, which fits the 32-bit integer LoadProfileAsync reads: 1,999,999,950
            // plus 100 gives the cap. A win clears the loss streak, and MAX keeps story progress
            // from falling: winning map 2 again after map 5 leaves 5.
            await ExecuteAsync(connection, transaction,
                """
                UPDATE accounts SET gold = MIN(gold + $gold, 2000000000),
                    loss_streak = CASE WHEN $won THEN 0 ELSE loss_streak + 1 END,
                    story_won = CASE WHEN $won THEN MAX(story_won, $stage) ELSE story_won END
                WHERE id = $account
                """,
                cancellationToken, ("$gold", reward.Gold), ("$won", reward.Won), ("$stage", reward.StoryMap), ("$account", accountId));
            // An id or quantity of 0 or less means no item was won. A quantity of 0 would also
            // break the table's CHECK for an item the account does not hold.
            if (reward.ItemId > 0 && reward.ItemQuantity > 0)
            {
                // Adds to a stack the account already has: holding 4 and winning 2 gives 6.
                // Without the conflict clause a second win of the same item would break the
                // primary key.
                await ExecuteAsync(connection, transaction,
                    """
                    INSERT INTO items (account_id, item_id, quantity) VALUES ($account, $item, $quantity)
                    ON CONFLICT (account_id, item_id) DO UPDATE SET quantity = quantity + excluded.quantity
                    """,
                    cancellationToken, ("$account", accountId), ("$item", reward.ItemId), ("$quantity", reward.ItemQuantity));
            }

            var heroes = new List<HeroProgress>();
            foreach (var hero in reward.Heroes)
            {
                // The account check keeps a reward from touching a hero the account no longer owns.
                await using var read = Command(connection, transaction,
                    "SELECT level, xp FROM heroes WHERE id = $hero AND account_id = $account", ("$hero", hero.HeroId), ("$account", accountId));
                await using var reader = await read.ExecuteReaderAsync(cancellationToken);
                if (!await reader.ReadAsync(cancellationToken))
                {
                    // A hero that is gone is left out of the returned list too, so that list can
                    // be shorter than reward.Heroes.
                    continue;
                }

                var heroBefore = reader.GetInt32(0);
                // Each hero gains the full reward.Xp, the same amount as the account, not a share
                // of it, and is measured against the same table. The current level and experience
                // come from the row just read, not from the reward passed in.
                var (heroLevel, heroXp) = Experience.Progress(table, heroBefore, reader.GetInt32(1), reward.Xp);
                await ExecuteAsync(connection, transaction,
                    "UPDATE heroes SET level = $level, xp = $xp WHERE id = $hero",
                    cancellationToken, ("$level", heroLevel), ("$xp", heroXp), ("$hero", hero.HeroId));
                heroes.Add(new HeroProgress(hero.HeroId, heroLevel, heroXp, heroLevel - heroBefore));
            }

            // The result carries what was stored, not what the caller sent. LevelUps is a
            // difference of levels: from 3 to 5 it is 2.
            return reward with { Level = level, LevelXp = levelXp, LevelUps = level - before, Heroes = heroes };
        }, cancellationToken);
    }

    /// <summary>
    /// Asks the same question as LoadExperienceTableAsync, but on the caller's connection and
    /// transaction, so a write needs no second connection and sees the table as of its own
    /// transaction.
    /// </summary>
    private static async Task<IReadOnlyList<int>> ExperienceTableAsync(SqliteConnection connection, SqliteTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, "SELECT xp_to_next FROM experience_levels ORDER BY level");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var table = new List<int>();
        while (await reader.ReadAsync(cancellationToken))
        {
            table.Add(reader.GetInt32(0));
        }

        return table;
    }

    // Experience is added to the level and experience the account holds inside the writing transaction, never set
    // from a copy read earlier, so a change committed meanwhile by another request or a battle is kept. Returns the
    // level before and the level and experience after, or none when the account is gone.
    private static async Task<(int Before, int Level, int Xp)?> GainAccountExperienceAsync(SqliteConnection connection, SqliteTransaction transaction, IReadOnlyList<int> table, int accountId, int gained, CancellationToken cancellationToken)
    {
        int before, xp;
        await using (var read = Command(connection, transaction, "SELECT level, xp FROM accounts WHERE id = $account", ("$account", accountId)))
        await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                return null;
            }

            (before, xp) = (reader.GetInt32(0), reader.GetInt32(1));
        }

        // The result is written back even when nothing was gained. ConsumeItemAsync ignores the
        // returned values; CommitBattleRewardAsync needs the level before to count level-ups.
        var after = Experience.Progress(table, before, xp, gained);
        await ExecuteAsync(connection, transaction,
            "UPDATE accounts SET level = $level, xp = $xp WHERE id = $account",
            cancellationToken, ("$level", after.Level), ("$xp", after.Xp), ("$account", accountId));
        return (before, after.Level, after.Xp);
    }

    /// <summary>
    /// Called by Open before anyone else has the store, so it does not take the semaphore.
    /// </summary>
    private void Migrate()
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using (var wal = connection.CreateCommand())
        {
            // Set before the transaction begins because SQLite cannot switch to or from the
            // write-ahead log inside one. The mode is kept in the file, so connections opened
            // later need not set it again.
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }

        connection.CreateFunction("nickname_key", (string nickname) => NicknameRules.Key(nickname), isDeterministic: true);
        // Without arguments this takes the write lock at once, so the version read next cannot be
        // changed by another process before the steps run.
        using var transaction = connection.BeginTransaction();
        int version;
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "PRAGMA user_version";
            version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        // Checked before any step, so a database from a newer build is left as it was.
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The database {connection.DataSource} has schema version {version}; this server knows up to {SchemaVersion}. Use a newer server.");
        }

        // The step at index n leads from version n to n + 1, so the stored version is also the
        // index of the first missing step. With ten steps, a database at version 7 runs indexes 7,
        // 8 and 9 and is then marked 10. An empty step still counts as a version.
        for (var step = version; step < SchemaVersion; step++)
        {
            foreach (var statement in SchemaMigrations.Steps[step])
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = statement;
                command.ExecuteNonQuery();
            }
        }

        if (version < SchemaVersion)
        {
            using var write = connection.CreateCommand();
            write.Transaction = transaction;

            // A pragma takes no parameters; the value is this build's own constant.
            write.CommandText = string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {SchemaVersion}");
            write.ExecuteNonQuery();
        }

        // The version is part of the file and commits with the schema changes. A failing step
        // rolls both back, and the next Open starts again from the old version.
        transaction.Commit();
    }

    // SQLite lets one writer in at a time and makes the others wait and retry; queuing this process's writers here
    // instead keeps them from sleeping on a busy database.
    private async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> write, CancellationToken cancellationToken)
    {
        // Kept outside the try: a wait that is cancelled has not taken the slot, and releasing it
        // anyway would let two writers in.
        await _writer.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            // Takes the write lock at the start, so what a delegate reads stays true until it
            // writes. A deferred transaction would first read and could then be refused the lock
            // because another writer had committed.
            await using var transaction = connection.BeginTransaction(deferred: false);
            // Any normal return is committed, including a refusal such as CellTaken; only an
            // exception rolls back, when the transaction is disposed. A delegate must therefore
            // decide to refuse before it changes anything.
            var result = await write(connection, transaction);
            await transaction.CommitAsync(cancellationToken);
            return result;
        }
        finally
        {
            _writer.Release();
        }
    }

    /// <summary>
    /// The caller owns the connection and disposes it, which returns it to the pool.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // The provider refuses to run a command on a connection with an open transaction unless
        // the command carries that transaction, so callers inside one must pass it. The caller
        // disposes the command.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, which several callers use as their answer: 0 means the
    /// WHERE clause matched nothing.
    /// </summary>
    private static async Task<int> ExecuteAsync(SqliteConnection connection, SqliteTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// The statement must name its account parameter $id, the only one bound here. The read
    /// function is called once per row and should only take values from the reader, not advance it.
    /// No rows give an empty list, never null.
    /// </summary>
    private static async Task<List<T>> ReadAllAsync<T>(SqliteConnection connection, SqliteTransaction transaction, string sql, int accountId, Func<SqliteDataReader, T> read, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql, ("$id", accountId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(read(reader));
        }

        return rows;
    }

    /// <summary>
    /// Converted to UTC first and written in the round-trip format, whose fixed width makes the
    /// text sort in order of time. A time of 14:00 at offset +02:00 is stored as 12:00:00.0000000Z.
    /// </summary>
    private static string Timestamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
}
