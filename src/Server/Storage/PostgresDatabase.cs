using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;

using Npgsql;

namespace Ninefold.Server.Storage;

/// <summary>
/// The game's database on a PostgreSQL server, which every silo of a cluster shares: the schema version in the table
/// <c>schema_version</c>, migrations one silo at a time under an advisory lock, and the cluster's membership tables
/// made by the same migrations. Several writers (one a silo) write at once, so a write locks the rows it reads before
/// it changes them from what it read.
/// </summary>
public sealed partial class PostgresDatabase : StoreDatabase, IDisposable
{
    // Any number, the same in every build: the key of the advisory lock that keeps two silos from migrating at once.
    private const long MigrationLock = 0x4e696e65666f6c64;

    private readonly NpgsqlDataSource _pool;

    /// <summary>The database that <paramref name="connectionString"/> names (Npgsql's form: "Host=…;Port=…;Database=…;Username=…").</summary>
    public PostgresDatabase(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        ConnectionString = settings.ConnectionString;
        Description = $"PostgreSQL database {settings.Database ?? settings.Username} on {settings.Host}:{settings.Port}";
        _pool = NpgsqlDataSource.Create(settings);
    }

    /// <summary>The connection string as given, for the cluster's membership; it may hold a password and is never logged.</summary>
    public string ConnectionString { get; }

    /// <inheritdoc />
    public override string Description { get; }

    /// <inheritdoc />
    public override bool Shared => true;

    /// <inheritdoc />
    public override string ForUpdate => " FOR UPDATE";

    /// <inheritdoc />
    public override DbTransaction BeginSnapshot(DbConnection connection) => connection.BeginTransaction(SnapshotIsolation);

    /// <inheritdoc />
    public override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction(IsolationLevel.ReadCommitted);

    /// <inheritdoc />
    public override bool IsUniqueViolation(Exception error) => error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    /// <inheritdoc />
    public override void Check()
    {
        using var connection = _pool.OpenConnection();
        Scalar(connection, null, "SELECT 1");
    }

    /// <inheritdoc />
    public override void ReleasePooledConnections() => _pool.Clear();

    /// <summary>Closes the pooled connections.</summary>
    public void Dispose() => _pool.Dispose();

    /// <inheritdoc />
    internal override DbConnection OpenWriterConnection()
    {
        var settings = new NpgsqlConnectionStringBuilder(ConnectionString)
        {
            Pooling = false,

            // The writer runs the same few statements all day: each is prepared on the server after its second use.
            MaxAutoPrepare = 64,
            AutoPrepareMinUsages = 2,
        };
        var connection = new NpgsqlConnection(settings.ConnectionString);
        connection.Open();

        // A commit is on the server's disk before any write in it is acknowledged, whatever the server's default.
        Run(connection, null, "SET synchronous_commit = on");
        return connection;
    }

    /// <inheritdoc />
    internal override DbConnection OpenMigrationConnection() => _pool.OpenConnection();

    /// <inheritdoc />
    internal override void HoldForMigration(DbConnection connection, DbTransaction transaction)
    {
        Run(connection, transaction, string.Create(CultureInfo.InvariantCulture, $"SELECT pg_advisory_xact_lock({MigrationLock})"));
        Run(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)");
    }

    /// <inheritdoc />
    internal override int ReadVersion(DbConnection connection, DbTransaction transaction) =>
        Scalar(connection, transaction, "SELECT max(version) FROM schema_version") is { } version ? Convert.ToInt32(version, CultureInfo.InvariantCulture) : 0;

    /// <inheritdoc />
    internal override void WriteVersion(DbConnection connection, DbTransaction transaction, int version)
    {
        Run(connection, transaction, "DELETE FROM schema_version");
        using var command = Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("@version", version));
        command.ExecuteNonQuery();
    }

    /// <inheritdoc />
    internal override IEnumerable<string> MigrationStatements(int step)
    {
        foreach (var statement in SchemaMigrations.Steps[step])
        {
            yield return Translate(statement);
        }

        if (step == ClusterMembership.Step)
        {
            foreach (var statement in ClusterMembership.Statements)
            {
                yield return statement;
            }
        }
    }

    /// <inheritdoc />
    protected override DbConnection NewConnection() => _pool.CreateConnection();

    // The steps are written for SQLite's strict tables, whose INTEGER is 64 bits and whose INTEGER PRIMARY KEY numbers
    // its rows itself: here those are bigint and an identity column, and the table options have no counterpart.
    private static string Translate(string statement)
    {
        var translated = TableOptions().Replace(statement, ")");
        translated = RowNumber().Replace(translated, "bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");
        return Integer().Replace(translated, "bigint");
    }

    [GeneratedRegex(@"\)\s*STRICT(\s*,\s*WITHOUT ROWID)?\s*$")]
    private static partial Regex TableOptions();

    [GeneratedRegex(@"\bINTEGER PRIMARY KEY\b")]
    private static partial Regex RowNumber();

    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex Integer();
}
