using System.Data.Common;
using System.Globalization;

using Microsoft.Data.Sqlite;

namespace Ninefold.Server.Storage;

/// <summary>
/// The game's database in one SQLite file: write-ahead log, foreign keys on, the schema version in
/// <c>user_version</c>. One process writes it; a writing transaction holds the whole file, so no row needs a lock of
/// its own.
/// </summary>
public sealed class SqliteDatabase : StoreDatabase
{
    private const int SqliteConstraint = 19;
    private const int SqliteConstraintUnique = 2067;
    private const int SqliteConstraintPrimaryKey = 1555;

    private readonly string _connectionString;

    /// <summary>The database file at <paramref name="path"/>, made (with its folder) when it is first opened for writing.</summary>
    public SqliteDatabase(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FullPath = Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file's full path.</summary>
    public string FullPath { get; }

    /// <inheritdoc />
    public override string Description => FullPath;

    /// <inheritdoc />
    public override bool Shared => false;

    /// <inheritdoc />
    public override string ForUpdate => "";

    /// <inheritdoc />
    public override DbTransaction BeginSnapshot(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    /// <inheritdoc />
    public override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    /// <inheritdoc />
    public override bool IsUniqueViolation(Exception error) =>
        error is SqliteException { SqliteErrorCode: SqliteConstraint } e
        && e.SqliteExtendedErrorCode is SqliteConstraintUnique or SqliteConstraintPrimaryKey;

    /// <inheritdoc />
    public override void Check()
    {
        // A check holds no connection between calls: the store's pool stays the only one on the file.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString)
        {
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        connection.Open();
        Scalar(connection, null, "SELECT count(*) FROM sqlite_master");
    }

    /// <inheritdoc />
    public override void ReleasePooledConnections() => ReleaseAllPools();

    /// <summary>Lets go of the pooled connections to every SQLite file of this process (before one is moved or deleted).</summary>
    public static void ReleaseAllPools() => SqliteConnection.ClearAllPools();

    /// <inheritdoc />
    internal override DbConnection OpenWriterConnection()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
        connection.Open();

        // A commit reaches the disk before any write in it is acknowledged, even across a power cut.
        Run(connection, null, "PRAGMA synchronous = FULL");
        return connection;
    }

    /// <inheritdoc />
    internal override DbConnection OpenMigrationConnection()
    {
        if (Path.GetDirectoryName(FullPath) is { } folder)
        {
            Directory.CreateDirectory(folder);
        }

        var connection = new SqliteConnection(_connectionString);
        connection.Open();

        // The journal mode is the file's own and cannot change inside a transaction.
        Run(connection, null, "PRAGMA journal_mode = WAL");
        return connection;
    }

    /// <inheritdoc />
    internal override void HoldForMigration(DbConnection connection, DbTransaction transaction)
    {
        // The migration's transaction is a writing one, which holds the file already.
    }

    /// <inheritdoc />
    internal override int ReadVersion(DbConnection connection, DbTransaction transaction) =>
        Convert.ToInt32(Scalar(connection, transaction, "PRAGMA user_version"), CultureInfo.InvariantCulture);

    /// <inheritdoc />
    internal override void WriteVersion(DbConnection connection, DbTransaction transaction, int version) =>
        // A pragma takes no parameters; the value is this build's own number.
        Run(connection, transaction, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {version}"));

    /// <inheritdoc />
    internal override IEnumerable<string> MigrationStatements(int step) => SchemaMigrations.Steps[step];

    /// <inheritdoc />
    protected override DbConnection NewConnection() => new SqliteConnection(_connectionString);
}
