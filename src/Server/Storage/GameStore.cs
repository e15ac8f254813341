/*
 * Keeps player accounts with their heroes, items, formation, plots and open battle in a relational
 * database. Open builds the store and runs Migrate before handing it out, so the other methods can
 * rely on the current schema. Loads query a connection of their own, while changes are passed as
 * delegates to the shared StoreWriter and decide their outcome inside its transaction. A battle
 * goes through OpenBattleAsync, BattleFoughtAsync and CloseBattleAsync, which pays through
 * CommitReward, as CommitBattleRewardAsync does; account experience goes through
 * GainAccountExperience. Between calls the object holds only the experience table and the pools of
 * shared plots in memory.
 */
using System.Data.Common;
using System.Globalization;

namespace Ninefold.Server.Storage;

/// <summary>
/// The game store over a <see cref="StoreDatabase"/> (one SQLite file, or a PostgreSQL database that a cluster's silos
/// share), the schema brought up to date by <see cref="Open"/>. Writes go through one writer that commits every write
/// waiting in one transaction and acknowledges each only after that commit (see <see cref="StoreWriter"/>); reads
/// open a pooled connection of their own. Every statement is parameterised, in the SQL both databases speak.
/// </summary>
public sealed class GameStore : IGameStore, IDisposable
{
    /// <summary>
    /// ReadAccount reads these columns by position, so their order is a contract: adding, removing
    /// or moving one here needs the same change there. The list serves a plain SELECT as well as
    /// the RETURNING clauses of updates.
    /// </summary>
    private const string AccountColumns = "id, account_key, nickname, level, xp, gold, diamonds, profile_picture_id, loss_streak, story_won";

    // Accounts made from the starter kit hold the same village, and no write changes plots afterwards: one list of
    // them serves every account, however many are signed in. The bounds only keep odd villages from growing the pools.
    private readonly ValuePool<Plot> _plots = new(256);
    /// <summary>
    /// Arrays compare by reference by default, so the pool is given a sequence comparer to
    /// recognise two separately loaded villages with the same plots.
    /// </summary>
    private readonly ValuePool<Plot[]> _villages = new(64, SequenceComparer<Plot>.Instance);
    private readonly StoreWriter _writer;

    // Only the migrations write the experience table, so it is read once and shared by every caller.
    private IReadOnlyList<int>? _experienceTable;

    /// <summary>
    /// Private so that a store can only be obtained through Open, which migrates the schema before
    /// any caller can read or write.
    /// </summary>
    private GameStore(StoreDatabase database)
    {
        Database = database;
        _writer = new StoreWriter(database);
    }

    /// <summary>The database the store keeps its state in.</summary>
    public StoreDatabase Database { get; }

    /// <summary>The transactions the writer has committed since the store was opened; each carries one or more writes.</summary>
    public long Commits => _writer.Commits;

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => SchemaMigrations.Steps.Count;

    /// <summary>
    /// Opens the store on <paramref name="database"/> and applies the migrations it lacks in one transaction. Throws
    /// <see cref="InvalidOperationException"/> for a database written by a newer build.
    /// </summary>
    public static GameStore Open(StoreDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var store = new GameStore(database);
        // Must finish before the store is returned, since the queries below name columns and
        // tables that an older schema may lack.
        store.Migrate();
        return store;
    }

    /// <summary>Opens (creating when needed) the SQLite database at <paramref name="path"/>, as <see cref="Open(StoreDatabase)"/>.</summary>
    public static GameStore Open(string path) => Open(new SqliteDatabase(path));

    /// <inheritdoc />
    public async Task<IReadOnlyList<int>> LoadExperienceTableAsync(CancellationToken cancellationToken = default)
    {
        // The volatile read pairs with the CompareExchange below: a caller that sees the reference
        // also sees the filled table behind it. Once set, the field is not written again, so later
        // calls need no connection.
        if (Volatile.Read(ref _experienceTable) is { } read)
        {
            return read;
        }

        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // Callers index the result by position, so the order by level is what gives each entry its
        // meaning; without it the database could return the rows in another order.
        command.CommandText = "SELECT xp_to_next FROM experience_levels ORDER BY level";
        var table = new List<int>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            table.Add(reader.GetInt32(0));
        }

        var shared = table.ToArray().AsReadOnly();
        // Several first callers may each read the table at once. The first to get here stores its
        // copy; the others receive that stored copy and drop their own, so one instance is shared.
        // CompareExchange returns null only to the caller whose copy was stored, which then
        // returns it itself.
        return Interlocked.CompareExchange(ref _experienceTable, shared, null) ?? shared;
    }

    /// <inheritdoc />
    public async Task<Profile?> LoadProfileAsync(string accountKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);

        // The snapshot reads one consistent state of every table without taking the write lock.
        await using var transaction = Database.BeginSnapshot(connection);
        Account account;
        // The nested using blocks close the reader and its command before the next query runs on
        // the same connection, as a connection may not allow a second reader while one is open.
        await using (var command = Command(connection, transaction,
            $"SELECT {AccountColumns} FROM accounts WHERE account_key = @key",
            ("@key", accountKey)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                // No character exists for this key. Leaving here disposes the transaction without
                // a commit, which loses nothing because it has only read.
                return null;
            }

            account = ReadAccount(reader);
        }

        // The delegate reads by position, so the column list and the OwnedHero arguments must be
        // changed together. All but the first few values are plain integers in a row, so a swapped
        // pair would compile and load without an error.
        var heroes = await ReadAllAsync(connection, transaction,
            "SELECT id, template_id, level, xp, aptitude, hat, cape, amulett, shoes, spell1, spell2, spell3, spell4 FROM heroes WHERE account_id = @id ORDER BY id",
            account.Id,
            r => new OwnedHero(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5),
                r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11), r.GetInt32(12)),
            cancellationToken);
        var items = await ReadAllAsync(connection, transaction,
            "SELECT item_id, quantity FROM items WHERE account_id = @id ORDER BY item_id",
            account.Id, r => new OwnedItem(r.GetInt32(0), r.GetInt32(1)), cancellationToken);
        var formation = await ReadAllAsync(connection, transaction,
            "SELECT x, y, hero_id FROM formation_cells WHERE account_id = @id ORDER BY x, y",
            account.Id, r => new FormationCell(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)), cancellationToken);
        // Each plot is shared through the pool as it is read, and the whole array is shared again
        // below, so even villages that differ in one plot can have the rest in common. The
        // unlocked flag is stored as an integer, with any value but 0 meaning true.
        var plots = await ReadAllAsync(connection, transaction,
            "SELECT position, name, unlocked, building_id FROM plots WHERE account_id = @id ORDER BY position",
            account.Id, r => _plots.Share(new Plot(r.GetInt32(0), r.GetString(1), r.GetInt32(2) != 0, r.GetInt32(3))), cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        // An empty array skips the village pool, since ReadAllAsync already returns a shared empty
        // one and pooling it would only take up a place.
        return new Profile(account, heroes, items, formation, plots.Length == 0 ? plots : _villages.Share(plots));
    }

    /// <inheritdoc />
    public Task<CreateAccountOutcome> CreateAccountAsync(NewAccount account, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(account);
        return _writer.WriteAsync(w =>
        {
            // Checking the key first lets the two refusals be told apart: a unique violation from
            // the insert below then concerns the nickname and not the key.
            if (w.Scalar("SELECT 1 FROM accounts WHERE account_key = @key", ("@key", account.AccountKey)) != null)
            {
                return CreateAccountOutcome.AccountExists;
            }

            long accountId;
            try
            {
                // A refused insert is an expected outcome here, and the transaction may also carry
                // the writes of other callers, so the statement runs through Attempt and not
                // directly. In PostgreSQL a failed statement otherwise leaves its whole
                // transaction unusable until a rollback. Columns the insert does not name, such as
                // loss_streak and story_won, start at their schema defaults.
                accountId = (long)w.Attempt(() => w.Scalar(
                    """
                    INSERT INTO accounts (account_key, nickname, nickname_key, level, xp, gold, diamonds, profile_picture_id, created_at)
                    VALUES (@key, @nickname, @nicknameKey, 1, 0, @gold, @diamonds, @picture, @now)
                    RETURNING id
                    """,
                    ("@key", account.AccountKey), ("@nickname", account.Nickname), ("@nicknameKey", account.NicknameKey),
                    ("@gold", account.Gold), ("@diamonds", account.Diamonds), ("@picture", account.ProfilePictureId),
                    ("@now", Timestamp(DateTimeOffset.UtcNow)))!);
            }
            catch (DbException e) when (Database.IsUniqueViolation(e))
            {
                // The account key was checked above inside this transaction, so the unique index that refused is the nickname's.
                return CreateAccountOutcome.NicknameTaken;
            }

            var hero = account.StartHero;
            // The database assigns the hero's id, and the formation row below refers to it, so the
            // hero has to be inserted before the cell it stands on.
            var heroId = (long)w.Scalar(
                """
                INSERT INTO heroes (account_id, template_id, level, xp, aptitude, hat, cape, amulett, shoes, spell1, spell2, spell3, spell4)
                VALUES (@account, @template, @level, @xp, @aptitude, @hat, @cape, @amulett, @shoes, @s1, @s2, @s3, @s4)
                RETURNING id
                """,
                ("@account", accountId), ("@template", hero.TemplateId), ("@level", hero.Level), ("@xp", hero.Xp),
                ("@aptitude", hero.Aptitude), ("@hat", hero.Hat), ("@cape", hero.Cape), ("@amulett", hero.Amulett),
                ("@shoes", hero.Shoes), ("@s1", hero.Spell1), ("@s2", hero.Spell2), ("@s3", hero.Spell3), ("@s4", hero.Spell4))!;

            foreach (var item in account.Items)
            {
                w.Execute("INSERT INTO items (account_id, item_id, quantity) VALUES (@account, @item, @quantity)",
                    ("@account", accountId), ("@item", item.ItemId), ("@quantity", item.Quantity));
            }

            w.Execute("INSERT INTO formation_cells (account_id, x, y, hero_id) VALUES (@account, @x, @y, @hero)",
                ("@account", accountId), ("@x", account.StartCell.X), ("@y", account.StartCell.Y), ("@hero", heroId));
            foreach (var plot in account.Plots)
            {
                // The flag is written as 1 or 0 to match LoadProfileAsync, which reads it as an
                // integer and compares it with 0.
                w.Execute("INSERT INTO plots (account_id, position, name, unlocked, building_id) VALUES (@account, @position, @name, @unlocked, @building)",
                    ("@account", accountId), ("@position", plot.Position), ("@name", plot.Name),
                    ("@unlocked", plot.Unlocked ? 1 : 0), ("@building", plot.BuildingId));
            }

            return CreateAccountOutcome.Created;
        }, cancellationToken);
    }

    /// <inheritdoc />
    public Task RecordSignInAsync(int accountId, int serverId, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        _writer.WriteAsync(w => w.Execute(
            "UPDATE accounts SET last_login = @at, last_server_id = @server WHERE id = @id",
            ("@at", Timestamp(at)), ("@server", serverId), ("@id", accountId)), cancellationToken);

    /// <inheritdoc />
    public Task<PlaceHeroOutcome> PlaceHeroAsync(int accountId, int heroId, int x, int y, CancellationToken cancellationToken = default) =>
        _writer.WriteAsync(w =>
        {
            // Both questions are answered by one statement. A SELECT without FROM gives exactly
            // one row, so the result of Read needs no check; a subquery that finds nothing gives
            // NULL in its column. For an owned hero and a free cell the row is (1, NULL); for a
            // hero of another account on a cell held by hero 7 it is (NULL, 7).
            long? owned, standing;
            using (var reader = w.Read(
                """
                SELECT (SELECT 1 FROM heroes WHERE id = @hero AND account_id = @account),
                       (SELECT hero_id FROM formation_cells WHERE account_id = @account AND x = @x AND y = @y)
                """,
                ("@hero", heroId), ("@account", accountId), ("@x", x), ("@y", y)))
            {
                reader.Read();
                owned = reader.IsDBNull(0) ? null : reader.GetInt64(0);
                standing = reader.IsDBNull(1) ? null : reader.GetInt64(1);
            }

            if (owned == null)
            {
                return PlaceHeroOutcome.NotOwned;
            }

            // A cell held by this same hero does not count as taken, so repeating a placement
            // succeeds and leaves the formation as it was.
            if (standing is { } other && other != heroId)
            {
                return PlaceHeroOutcome.CellTaken;
            }

            // A hero stands on one cell at most: placing it again moves it.
            if (w.Execute("UPDATE formation_cells SET x = @x, y = @y WHERE hero_id = @hero AND account_id = @account",
                ("@x", x), ("@y", y), ("@hero", heroId), ("@account", accountId)) == 0)
            {
                // Reached only when the update moved no row, meaning the hero was not in the
                // formation yet.
                w.Execute("INSERT INTO formation_cells (account_id, x, y, hero_id) VALUES (@account, @x, @y, @hero)",
                    ("@account", accountId), ("@x", x), ("@y", y), ("@hero", heroId));
            }

            return PlaceHeroOutcome.Placed;
        }, cancellationToken);

    /// <inheritdoc />
    public Task ClearFormationAsync(int accountId, CancellationToken cancellationToken = default) =>
        _writer.WriteAsync(w => w.Execute("DELETE FROM formation_cells WHERE account_id = @account", ("@account", accountId)), cancellationToken);

    /// <inheritdoc />
    public Task<ItemConsumed?> ConsumeItemAsync(int accountId, int itemId, int quantity, int xp, CancellationToken cancellationToken = default)
    {
        // A quantity below 1 has to be refused before the SQL sees it: subtracting a negative
        // number would add items, and taking 0 would grant the experience for nothing.
        ArgumentOutOfRangeException.ThrowIfLessThan(quantity, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(xp);
        return _writer.WriteAsync(w =>
        {
            // The comparison is strict so that this update never leaves a row with quantity 0;
            // using up the last ones is left to the delete below. Holding 5 and taking 2 returns
            // 3. Holding 2 and taking 2 matches nothing here and the delete removes the row.
            // Holding 1 and taking 2 matches neither statement, so the method returns null with
            // nothing changed.
            var remaining = w.Scalar(
                "UPDATE items SET quantity = quantity - @quantity WHERE account_id = @account AND item_id = @item AND quantity > @quantity RETURNING quantity",
                ("@quantity", quantity), ("@account", accountId), ("@item", itemId));
            if (remaining == null && w.Execute(
                "DELETE FROM items WHERE account_id = @account AND item_id = @item AND quantity = @quantity",
                ("@quantity", quantity), ("@account", accountId), ("@item", itemId)) == 0)
            {
                return null;
            }

            // A null remaining at this point means the delete took the whole stack, so 0 is
            // reported as left. With xp 0 the call still runs, because it also supplies the
            // account for the result.
            return GainAccountExperience(w, accountId, xp) is { } gained
                ? new ItemConsumed(gained.Account, itemId, remaining is long left ? (int)left : 0)
                : null;
        }, cancellationToken);
    }

    /// <inheritdoc />
    public Task<Account?> ClaimAdRewardAsync(int accountId, DateOnly day, int maximumPerDay, int gold, int diamonds, CancellationToken cancellationToken = default) =>
        _writer.WriteAsync(w =>
        {
            // The limit is tested and the reward paid in one statement, so two claims cannot both
            // pass on the same count. The right-hand sides of SET see the row as it was, so the
            // CASE compares the old day although ad_reward_day is assigned as well. IS DISTINCT
            // FROM also lets through an account whose day is still NULL. With a maximum of 3, a
            // count of 2 today becomes 3, the next claim today matches no row, and the first claim
            // on another day sets the count to 1. A maximum of 0 grants nothing.
            using var reader = w.Read(
                $"""
                UPDATE accounts
                SET ad_reward_count = CASE WHEN ad_reward_day = @day THEN ad_reward_count + 1 ELSE 1 END,
                    ad_reward_day = @day,
                    gold = gold + @gold,
                    diamonds = diamonds + @diamonds
                WHERE id = @account AND (ad_reward_day IS DISTINCT FROM @day OR ad_reward_count < @maximum) AND @maximum > 0
                RETURNING {AccountColumns}
                """,
                ("@day", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), ("@gold", gold),
                ("@diamonds", diamonds), ("@account", accountId), ("@maximum", maximumPerDay));
            // No row comes back either when the day's limit is reached or when the account does
            // not exist; the caller gets null for both.
            return reader.Read() ? ReadAccount(reader) : null;
        }, cancellationToken);

    /// <summary>
    /// Notes the token id <paramref name="jti"/> as used until <paramref name="expires"/> and returns true, or returns
    /// false when it is noted already and not yet expired at <paramref name="now"/>. Ids expired by
    /// <paramref name="now"/> are removed in the same transaction. The insert is the test, so of two servers sharing
    /// the database that note one id at the same moment exactly one gets true.
    /// </summary>
    internal Task<bool> TryRememberTokenAsync(string jti, DateTimeOffset expires, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(jti);

        // The sign-in waits for the commit like any other write, without holding a thread: a burst of sign-ins
        // would otherwise take the thread pool's threads one commit each.
        return _writer.WriteAsync(w =>
        {
            // Runs before the insert so that an id whose time has passed no longer conflicts and
            // can be noted again. An id that expires exactly at now counts as expired.
            w.Execute("DELETE FROM used_tokens WHERE expires_at <= @now", ("@now", now.ToUnixTimeSeconds()));
            // A conflict inserts nothing and gives a count of 0, so comparing with 1 turns the row
            // count into the answer without raising an error inside the shared transaction.
            return w.Execute("INSERT INTO used_tokens (jti, expires_at) VALUES (@jti, @expires) ON CONFLICT (jti) DO NOTHING",
                ("@jti", jti), ("@expires", expires.ToUnixTimeSeconds())) == 1;
        }, cancellationToken);
    }

    /// <inheritdoc />
    public async Task<bool> TakeTutorialAsync(int accountId, CancellationToken cancellationToken = default) =>
        await _writer.WriteAsync(w => w.Execute(
            "UPDATE accounts SET tutorial_offered = 1 WHERE id = @account AND tutorial_offered = 0",
            ("@account", accountId)), cancellationToken) == 1;

    /// <inheritdoc />
    public async Task<bool> TutorialPlayedAsync(int accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT tutorial_offered FROM accounts WHERE id = @account", ("@account", accountId));
        // A missing account gives null, which is not a long, so the first half answers true. For
        // an existing row, 0 gives false and 1 gives true.
        return await command.ExecuteScalarAsync(cancellationToken) is not long played || played == 1;
    }

    /// <inheritdoc />
    public Task<BattleReward> CommitBattleRewardAsync(int accountId, BattleReward reward, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentOutOfRangeException.ThrowIfNegative(reward.Xp);
        return _writer.WriteAsync(w => CommitReward(w, accountId, reward), cancellationToken);
    }

    /// <inheritdoc />
    public Task OpenBattleAsync(int accountId, Guid battle, CancellationToken cancellationToken = default) =>
        _writer.WriteAsync(w => w.Execute(
            """
            INSERT INTO open_battles (account_id, battle_id) VALUES (@account, @battle)
            ON CONFLICT (account_id) DO UPDATE SET battle_id = excluded.battle_id, opponent_levels = NULL, heroes = NULL
            """,
            ("@account", accountId), ("@battle", battle.ToString("N"))), cancellationToken);

    /// <inheritdoc />
    public Task BattleFoughtAsync(int accountId, Guid battle, int opponentLevels, IReadOnlyList<int> heroes, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(heroes);
        // The ids are stored as one comma-separated text, such as 3,7,12, which
        // LoadOpenBattleAsync splits and parses again with the same invariant culture. An empty
        // list becomes an empty text.
        var list = string.Join(',', heroes.Select(h => h.ToString(CultureInfo.InvariantCulture)));
        // Matching the battle id as well as the account means a late report for a battle that has
        // since been closed or replaced changes nothing, and does so without an error.
        return _writer.WriteAsync(w => w.Execute(
            "UPDATE open_battles SET opponent_levels = @levels, heroes = @heroes WHERE account_id = @account AND battle_id = @battle",
            ("@levels", opponentLevels), ("@heroes", list), ("@account", accountId), ("@battle", battle.ToString("N"))), cancellationToken);
    }

    /// <inheritdoc />
    public async Task<OpenBattle?> LoadOpenBattleAsync(int accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT battle_id, opponent_levels, heroes FROM open_battles WHERE account_id = @account", ("@account", accountId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        // Null levels mean the battle was opened but BattleFoughtAsync has not recorded a fight
        // for it; OpenBattleAsync resets both columns when it replaces a battle.
        int? levels = reader.IsDBNull(1) ? null : reader.GetInt32(1);
        // The empty text needs its own case: splitting it yields one empty piece, on which
        // int.Parse would throw.
        var heroes = reader.IsDBNull(2) || reader.GetString(2).Length == 0
            ? []
            : reader.GetString(2).Split(',').Select(h => int.Parse(h, CultureInfo.InvariantCulture)).ToList();
        // The id is written with the format N, 32 digits without hyphens, and ParseExact accepts
        // only that form. The writes and the battle_id comparisons rely on the same format.
        return new OpenBattle(Guid.ParseExact(reader.GetString(0), "N"), levels, heroes);
    }

    /// <inheritdoc />
    public Task<BattleReward?> CloseBattleAsync(int accountId, Guid battle, BattleReward? reward, CancellationToken cancellationToken = default)
    {
        // Checked before the write is queued, so a bad reward is refused while the battle record
        // still stands.
        if (reward != null)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(reward.Xp);
        }

        return _writer.WriteAsync<BattleReward?>(w =>
        {
            // The delete doubles as the test for who pays. If two callers close the same battle,
            // the first removes the row and the second deletes 0 rows and gets null. Because the
            // payment follows in the same transaction, the record cannot disappear without the
            // reward being committed with it.
            var closed = w.Execute("DELETE FROM open_battles WHERE account_id = @account AND battle_id = @battle", ("@account", accountId), ("@battle", battle.ToString("N")));
            if (closed == 0)
            {
                return null;
            }

            // None, not null, is returned for a battle closed without pay, because null already
            // tells the caller that the battle was not open.
            return reward == null ? BattleReward.None : CommitReward(w, accountId, reward);
        }, cancellationToken);
    }

    /// <summary>
    /// Runs inside the caller's write, so all its parts commit together. It raises the account's
    /// experience first, since that also shows whether the account exists, then updates gold and
    /// battle counters, the item and the heroes. Only the level fields and the hero list of the
    /// returned reward are replaced; the rest is passed through as given.
    /// </summary>
    private BattleReward CommitReward(StoreWriter w, int accountId, BattleReward reward)
    {
        if (GainAccountExperience(w, accountId, reward.Xp) is not { } progress)
        {
            // The account is gone, so nothing is written. The level fields are cleared so that
            // figures the caller put there are not taken for levels reached.
            return reward with { Level = 0, LevelXp = 0, LevelUps = 0, Heroes = [] };
        }

        // Each expression uses the stored values, not a copy read earlier. Gold stops at
        // 2000000000: 1999999950 plus 100 is stored as 2000000000. A win sets the loss streak to
        // 0, while a loss turns 2 into 3. The story stage only rises, and only on a win: with 4
        // stored, winning stage 3 leaves 4 and winning stage 5 stores 5.
        w.Execute(
            """
            UPDATE accounts SET gold = CASE WHEN gold + @gold > 2000000000 THEN 2000000000 ELSE gold + @gold END,
                loss_streak = CASE WHEN @won THEN 0 ELSE loss_streak + 1 END,
                story_won = CASE WHEN @won AND @stage > story_won THEN @stage ELSE story_won END
            WHERE id = @account
            """,
            ("@gold", reward.Gold), ("@won", reward.Won), ("@stage", reward.StoryMap), ("@account", accountId));
        // Both numbers must be positive for an item to be given. In the upsert, items.quantity is
        // the amount held and excluded.quantity the amount offered, so holding 3 and winning 2
        // gives 5, and an account without the item gets a new row.
        if (reward.ItemId > 0 && reward.ItemQuantity > 0)
        {
            w.Execute(
                """
                INSERT INTO items (account_id, item_id, quantity) VALUES (@account, @item, @quantity)
                ON CONFLICT (account_id, item_id) DO UPDATE SET quantity = items.quantity + excluded.quantity
                """,
                ("@account", accountId), ("@item", reward.ItemId), ("@quantity", reward.ItemQuantity));
        }

        var heroes = new List<HeroProgress>();
        // Each hero receives the full reward.Xp; it is not divided among them. A hero whose row is
        // not found is skipped and is also absent from the returned list, so that list can be
        // shorter than the one given.
        foreach (var hero in reward.Heroes)
        {
            // Declared outside the using block so that the reader is closed before the update
            // below runs on the writer's connection.
            int heroBefore, heroXpBefore;

            // The account check keeps a reward from touching a hero the account no longer owns.
            using (var reader = w.Read($"SELECT level, xp FROM heroes WHERE id = @hero AND account_id = @account{Database.ForUpdate}", ("@hero", hero.HeroId), ("@account", accountId)))
            {
                if (!reader.Read())
                {
                    continue;
                }

                (heroBefore, heroXpBefore) = (reader.GetInt32(0), reader.GetInt32(1));
            }

            // Progress starts from the stored level and experience, and the gain in levels is the
            // difference between the two levels: a hero going from 4 to 6 is reported with 2.
            var (heroLevel, heroXp) = Experience.Progress(w.ExperienceTable, heroBefore, heroXpBefore, reward.Xp);
            w.Execute("UPDATE heroes SET level = @level, xp = @xp WHERE id = @hero",
                ("@level", heroLevel), ("@xp", heroXp), ("@hero", hero.HeroId));
            heroes.Add(new HeroProgress(hero.HeroId, heroLevel, heroXp, heroLevel - heroBefore));
        }

        var account = progress.Account;
        // This account was read before the gold update above, so only its level and experience are
        // used here; its gold, loss streak and story stage are out of date by now.
        return reward with { Level = account.Level, LevelXp = account.Xp, LevelUps = account.Level - progress.Before, Heroes = heroes };
    }

    /// <summary>Lets the queued writes finish and closes the writer's connection; later writes throw.</summary>
    public void Dispose() => _writer.Dispose();

    // Experience is added to the level and experience the account holds inside the writing transaction, never set
    // from a copy read earlier, so a change committed meanwhile by another request or a battle is kept. Returns the
    // level before and the account after, or none when the account is gone.
    private (int Before, Account Account)? GainAccountExperience(StoreWriter w, int accountId, int gained)
    {
        int before, xp;
        // The new level is computed in C# between this read and the update below, so the row must
        // not change in between; the ForUpdate text, supplied by the database in use, is appended
        // to the read for that.
        using (var reader = w.Read($"SELECT level, xp FROM accounts WHERE id = @account{Database.ForUpdate}", ("@account", accountId)))
        {
            if (!reader.Read())
            {
                return null;
            }

            (before, xp) = (reader.GetInt32(0), reader.GetInt32(1));
        }

        var after = Experience.Progress(w.ExperienceTable, before, xp, gained);
        using var updated = w.Read(
            $"UPDATE accounts SET level = @level, xp = @xp WHERE id = @account RETURNING {AccountColumns}",
            ("@level", after.Level), ("@xp", after.Xp), ("@account", accountId));
        // The row was found above in the same transaction, so the update returns it and the result
        // of Read is not checked. The call is still needed, as a reader stands before its first
        // row until it is advanced.
        updated.Read();
        return (before, ReadAccount(updated));
    }

    /// <summary>
    /// Brings the schema up to date in a single transaction. The stored version is the number of
    /// steps already applied, so it is also the index of the first step to run: at version 3 with 5
    /// steps known, steps 3 and 4 run and 5 is written. If anything throws, the transaction is
    /// disposed uncommitted, and schema and version stay as they were.
    /// </summary>
    private void Migrate()
    {
        using var connection = Database.OpenMigrationConnection();
        using var transaction = Database.BeginWrite(connection);
        // Comes before the version is read, because servers sharing the database may start
        // together; a version read earlier could be outdated by another server's migration, and
        // its steps would then run twice.
        Database.HoldForMigration(connection, transaction);
        var version = Database.ReadVersion(connection, transaction);
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The database {Database.Description} has schema version {version}; this server knows up to {SchemaVersion}. Use a newer server.");
        }

        for (var step = version; step < SchemaVersion; step++)
        {
            foreach (var statement in Database.MigrationStatements(step))
            {
                // This entry marks a place in the list and is not run as a statement. The keys
                // come from NicknameRules.Key, which is C# code, so they are computed here at
                // exactly this point between the SQL statements around it.
                if (statement == SchemaMigrations.FillNicknameKeys)
                {
                    FillNicknameKeys(connection, transaction);
                    continue;
                }

                using var command = Command(connection, transaction, statement);
                command.ExecuteNonQuery();
            }
        }

        if (version < SchemaVersion)
        {
            // Written in the same transaction as the steps, so the number cannot disagree with the
            // schema. A database that is already current skips this.
            Database.WriteVersion(connection, transaction, SchemaVersion);
        }

        transaction.Commit();
    }

    /// <summary>
    /// Computes a key for each existing account and puts it in new_nickname_keys, which must exist
    /// by the time this runs. The rows are collected first so that the reader is closed before the
    /// inserts use the same connection.
    /// </summary>
    private static void FillNicknameKeys(DbConnection connection, DbTransaction transaction)
    {
        var keys = new List<(long Id, string Key)>();
        using (var read = Command(connection, transaction, "SELECT id, nickname FROM accounts"))
        using (var reader = read.ExecuteReader())
        {
            while (reader.Read())
            {
                keys.Add((reader.GetInt64(0), NicknameRules.Key(reader.GetString(1))));
            }
        }

        foreach (var (id, key) in keys)
        {
            using var insert = Command(connection, transaction, "INSERT INTO new_nickname_keys (id, nickname_key) VALUES (@id, @key)", ("@id", id), ("@key", key));
            insert.ExecuteNonQuery();
        }
    }

    private Task<DbConnection> OpenAsync(CancellationToken cancellationToken) => Database.OpenAsync(cancellationToken);

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters) =>
        StoreDatabase.Command(connection, transaction, sql, parameters);

    /// <summary>
    /// Reads by position in the order of AccountColumns, so it fits only queries that select
    /// exactly that list. The reader must already stand on a row.
    /// </summary>
    private static Account ReadAccount(DbDataReader reader) => new(
        reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
        reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8), reader.GetInt32(9));

    // The profile stays in memory while its player is signed in, so each list is sized to its rows.
    private static async Task<T[]> ReadAllAsync<T>(DbConnection connection, DbTransaction transaction, string sql, int accountId, Func<DbDataReader, T> read, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql, ("@id", accountId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(read(reader));
        }

        // For no rows the empty collection expression gives the shared empty array; otherwise the
        // rows are copied to an array of exact length and the list with its spare capacity is
        // dropped.
        return rows.Count == 0 ? [] : [.. rows];
    }

    /// <summary>
    /// Converts to UTC first, so the stored text does not depend on the caller's offset: noon at
    /// +02:00 is written as 10:00:00.0000000Z. The round-trip format has a fixed width for UTC
    /// times, so the texts sort in time order.
    /// </summary>
    private static string Timestamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
}
