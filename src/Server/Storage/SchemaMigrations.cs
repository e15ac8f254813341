namespace Ninefold.Server.Storage;

/// <summary>
/// The database schema as ordered steps: step n brings a database from version n − 1 to n (the version is the
/// database's own record of it). Steps are only ever appended; a shipped step never changes what it does. They are
/// written for SQLite's strict tables, which <see cref="StoreDatabase.MigrationStatements"/> puts in the words of
/// another database. The statement <see cref="FillNicknameKeys"/> is not SQL: the migration fills the table
/// <c>new_nickname_keys</c> there with every account's id and its name's key by this build's
/// <see cref="NicknameRules.Key"/>, for steps that re-key the names when the comparison of names changes.
/// </summary>
internal static class SchemaMigrations
{
    /// <summary>The step that fills <c>new_nickname_keys (id, nickname_key)</c> from the accounts by this build's rules.</summary>
    public const string FillNicknameKeys = "-- fill new_nickname_keys";

    // Every name's key made again with this build's skeleton, keeping keys unique.
    private static readonly string[] RekeyNames =
    [
        "CREATE TEMP TABLE new_nickname_keys (id INTEGER PRIMARY KEY, nickname_key TEXT NOT NULL)",
        FillNicknameKeys,
        "UPDATE accounts SET nickname_key = '#' || id",
        """
        UPDATE accounts SET nickname_key = (SELECT k.nickname_key FROM new_nickname_keys k WHERE k.id = accounts.id)
        WHERE id IN (SELECT MIN(id) FROM new_nickname_keys GROUP BY nickname_key)
        """,
        """
        UPDATE accounts SET nickname_key = (SELECT k.nickname_key FROM new_nickname_keys k WHERE k.id = accounts.id) || '#' || id
        WHERE nickname_key = '#' || id
        """,
        "DROP TABLE new_nickname_keys",
    ];

    /// <summary>The steps, the first bringing an empty database to version 1.</summary>
    public static IReadOnlyList<string[]> Steps { get; } =
    [
        [
            """
            CREATE TABLE accounts (
                id INTEGER PRIMARY KEY,
                account_key TEXT NOT NULL UNIQUE,
                nickname TEXT NOT NULL,
                nickname_key TEXT NOT NULL UNIQUE,
                level INTEGER NOT NULL CHECK (level >= 0),
                xp INTEGER NOT NULL CHECK (xp >= 0),
                gold INTEGER NOT NULL CHECK (gold >= 0),
                diamonds INTEGER NOT NULL CHECK (diamonds >= 0),
                profile_picture_id INTEGER NOT NULL,
                created_at TEXT NOT NULL,
                last_login TEXT,
                last_server_id INTEGER,
                ad_reward_day TEXT,
                ad_reward_count INTEGER NOT NULL DEFAULT 0
            ) STRICT
            """,
            """
            CREATE TABLE heroes (
                id INTEGER PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                template_id INTEGER NOT NULL,
                level INTEGER NOT NULL,
                xp INTEGER NOT NULL,
                aptitude INTEGER NOT NULL,
                hat INTEGER NOT NULL,
                cape INTEGER NOT NULL,
                amulett INTEGER NOT NULL,
                shoes INTEGER NOT NULL,
                spell1 INTEGER NOT NULL,
                spell2 INTEGER NOT NULL,
                spell3 INTEGER NOT NULL,
                spell4 INTEGER NOT NULL
            ) STRICT
            """,
            "CREATE INDEX heroes_by_account ON heroes (account_id, id)",
            """
            CREATE TABLE items (
                account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                item_id INTEGER NOT NULL,
                quantity INTEGER NOT NULL CHECK (quantity > 0),
                PRIMARY KEY (account_id, item_id)
            ) STRICT
            """,
            """
            CREATE TABLE formation_cells (
                account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                x INTEGER NOT NULL,
                y INTEGER NOT NULL,
                hero_id INTEGER NOT NULL UNIQUE REFERENCES heroes (id) ON DELETE CASCADE,
                PRIMARY KEY (account_id, x, y)
            ) STRICT
            """,
            """
            CREATE TABLE plots (
                account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                unlocked INTEGER NOT NULL CHECK (unlocked IN (0, 1)),
                building_id INTEGER NOT NULL,
                PRIMARY KEY (account_id, position)
            ) STRICT
            """,
            """
            CREATE TABLE experience_levels (
                level INTEGER PRIMARY KEY,
                xp_to_next INTEGER NOT NULL CHECK (xp_to_next >= 0)
            ) STRICT
            """,

            // Level 0 is never held; from level 1 each level needs 50 more than the one before, up to level 20.
            """
            WITH RECURSIVE levels (level) AS (SELECT 0 UNION ALL SELECT level + 1 FROM levels WHERE level < 19)
            INSERT INTO experience_levels (level, xp_to_next)
            SELECT level, CASE WHEN level = 0 THEN 0 ELSE 100 + 50 * (level - 1) END FROM levels
            """,
        ],

        // Names are compared by their lookalike skeleton. Two names kept before may share a skeleton now: the first
        // account keeps the plain key and later ones a key made unique with their id ('#' never occurs in a key of a
        // valid name), so both keep their names and a new name like either of them is taken.
        RekeyNames,

        // The ids of device tokens already used, each kept until its token can no longer be accepted: every silo
        // sharing the database sees them, and they outlast a restart. Times are Unix seconds.
        [
            """
            CREATE TABLE used_tokens (
                jti TEXT PRIMARY KEY,
                expires_at INTEGER NOT NULL
            ) STRICT, WITHOUT ROWID
            """,
            "CREATE INDEX used_tokens_by_expiry ON used_tokens (expires_at)",
        ],

        // The tutorial battle is offered once, right after the character is made; accounts made before it count as
        // having had it.
        [
            "ALTER TABLE accounts ADD COLUMN tutorial_offered INTEGER NOT NULL DEFAULT 0 CHECK (tutorial_offered IN (0, 1))",
            "UPDATE accounts SET tutorial_offered = 1",
        ],

        // The losses in a row since the last win, each of which pays half the one before it.
        [
            "ALTER TABLE accounts ADD COLUMN loss_streak INTEGER NOT NULL DEFAULT 0 CHECK (loss_streak >= 0)",
        ],

        // The skeleton takes its lookalikes from Unicode's confusables data and folds small capitals: names are keyed
        // again the same way.
        RekeyNames,

        // The furthest story map each account has won; a map opens when the one before it is won.
        [
            "ALTER TABLE accounts ADD COLUMN story_won INTEGER NOT NULL DEFAULT 0 CHECK (story_won >= 0)",
        ],

        // The operator's bans, by account key so that an account can be banned before it has a character, and the
        // audit of every operator action with its time (ISO 8601, UTC).
        [
            """
            CREATE TABLE bans (
                account_key TEXT PRIMARY KEY,
                reason TEXT NOT NULL,
                banned_at TEXT NOT NULL
            ) STRICT, WITHOUT ROWID
            """,
            """
            CREATE TABLE audit (
                id INTEGER PRIMARY KEY,
                at TEXT NOT NULL,
                action TEXT NOT NULL,
                account_key TEXT,
                detail TEXT NOT NULL
            ) STRICT
            """,
        ],

        // The membership of the cluster's silos, in a database they share (see ClusterMembership); a database only
        // one silo opens needs none.
        [],

        // The battle each account is in while it runs, written as it opens and closed in the transaction that pays it,
        // so that a battle whose silo was lost is found and paid once as a draw. The opponent's levels and the
        // account's fighting heroes are filled in once the account has taken part (a walk or a cast).
        [
            """
            CREATE TABLE open_battles (
                account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                battle_id TEXT NOT NULL,
                opponent_levels INTEGER,
                heroes TEXT,
                PRIMARY KEY (account_id)
            ) STRICT
            """,
        ],
    ];
}
