using System.Data;
using System.Data.Common;

namespace Ninefold.Server.Storage;

/// <summary>
/// The kind of database the game's state lives in, and what differs between kinds: how a connection is made and made
/// durable, how a read sees one snapshot, how the schema version is kept, how a unique key's refusal shows. The stores
/// above it write one SQL for every kind, with "@name" parameters.
/// </summary>
public abstract class StoreDatabase
{
    /// <summary>Where the database is, for messages (never with a password).</summary>
    public abstract string Description { get; }

    /// <summary>Whether silos on other machines can share this database, and so form a cluster through it.</summary>
    public abstract bool Shared { get; }

    /// <summary>Locks the rows a query in a write reads, until the write's transaction ends: "" where the writing transaction already holds the whole database.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>Opens a pooled connection for reading, or for a write of its own.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = NewConnection();
        try
        {
            await connection.OpenAsync(cancellationToken);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }

        return connection;
    }

    /// <summary>A command of <paramref name="sql"/> in <paramref name="transaction"/> (none for its own) with <paramref name="parameters"/>.</summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params ReadOnlySpan<(string Name, object Value)> parameters)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        AddParameters(command, parameters);
        return command;
    }

    /// <summary>Puts <paramref name="parameters"/> on <paramref name="command"/>, after the ones it has.</summary>
    public static void AddParameters(DbCommand command, ReadOnlySpan<(string Name, object Value)> parameters)
    {
        ArgumentNullException.ThrowIfNull(command);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
    }

    /// <summary>A transaction whose reads all see one committed state and that takes no write lock.</summary>
    public abstract DbTransaction BeginSnapshot(DbConnection connection);

    /// <summary>A transaction for writing, which a second writer of the same database waits for rather than failing midway.</summary>
    public abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>Whether <paramref name="error"/> is the database refusing a row that repeats a unique key.</summary>
    public abstract bool IsUniqueViolation(Exception error);

    /// <summary>Answers a query, or throws when the database does not answer (for the readiness check).</summary>
    public abstract void Check();

    /// <summary>Lets go of the pooled connections to this database (before its file is moved or deleted).</summary>
    public abstract void ReleasePooledConnections();

    /// <summary>The writer's own connection, opened, outside every pool, and set to make a commit durable before it returns.</summary>
    internal abstract DbConnection OpenWriterConnection();

    /// <summary>A connection opened for the migrations, before their transaction starts.</summary>
    internal abstract DbConnection OpenMigrationConnection();

    /// <summary>Holds off every other migration of this database until <paramref name="transaction"/> ends, and makes what the version needs.</summary>
    internal abstract void HoldForMigration(DbConnection connection, DbTransaction transaction);

    /// <summary>The schema version the database is at.</summary>
    internal abstract int ReadVersion(DbConnection connection, DbTransaction transaction);

    /// <summary>Notes the schema version <paramref name="version"/> in the database.</summary>
    internal abstract void WriteVersion(DbConnection connection, DbTransaction transaction, int version);

    /// <summary>The statements of migration step <paramref name="step"/> (from 0) in this database's own words.</summary>
    internal abstract IEnumerable<string> MigrationStatements(int step);

    /// <summary>A new, closed connection from the pool.</summary>
    protected abstract DbConnection NewConnection();

    /// <summary>Runs <paramref name="sql"/> on <paramref name="connection"/> in <paramref name="transaction"/>.</summary>
    protected static void Run(DbConnection connection, DbTransaction? transaction, string sql)
    {
        using var command = Command(connection, transaction, sql);
        command.ExecuteNonQuery();
    }

    /// <summary>The first value <paramref name="sql"/> answers, or null for none.</summary>
    protected static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql)
    {
        using var command = Command(connection, transaction, sql);
        return command.ExecuteScalar() is { } value and not DBNull ? value : null;
    }

    /// <summary>The isolation a snapshot read runs at here.</summary>
    protected static IsolationLevel SnapshotIsolation => IsolationLevel.RepeatableRead;
}
