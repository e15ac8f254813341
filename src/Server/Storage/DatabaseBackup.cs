using Microsoft.Data.Sqlite;

namespace Ninefold.Server.Storage;

/// <summary>
/// Copies of the game's database. A backup uses SQLite's online backup, which reads one consistent snapshot while
/// the server goes on writing, so it holds every change committed before it began and nothing torn. A restore puts a
/// checked copy back while no server runs on the database.
/// </summary>
public static class DatabaseBackup
{
    /// <summary>
    /// Copies the database at <paramref name="databasePath"/> into <paramref name="file"/> (replaced once the copy is
    /// whole and checked). Throws <see cref="InvalidDataException"/> when the copy fails its integrity check.
    /// </summary>
    public static async Task BackupAsync(string databasePath, string file, CancellationToken cancellationToken = default)
    {
        var source = Path.GetFullPath(databasePath);
        if (!File.Exists(source))
        {
            throw new FileNotFoundException($"There is no database at {source}.", source);
        }

        var target = Path.GetFullPath(file);
        var partial = target + ".partial";
        File.Delete(partial);
        try
        {
            await using (var from = await OpenAsync(source, SqliteOpenMode.ReadOnly, cancellationToken))
            await using (var to = await OpenAsync(partial, SqliteOpenMode.ReadWriteCreate, cancellationToken))
            {
                from.BackupDatabase(to);

                // The copy is one file of its own, not a database waiting for a write-ahead log beside it.
                await ExecuteAsync(to, "PRAGMA journal_mode = DELETE", cancellationToken);
                if (await IntegrityProblemAsync(to, cancellationToken) is { } problem)
                {
                    throw new InvalidDataException($"The copy of {source} fails its integrity check: {problem}");
                }
            }

            File.Move(partial, target, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>
    /// Replaces the database at <paramref name="databasePath"/> with the copy <paramref name="file"/>. Throws
    /// <see cref="InvalidOperationException"/> while a server runs on the database, and
    /// <see cref="InvalidDataException"/> when the copy fails its integrity check or is no game database.
    /// </summary>
    public static async Task RestoreAsync(string file, string databasePath, CancellationToken cancellationToken = default)
    {
        var source = Path.GetFullPath(file);
        if (!File.Exists(source))
        {
            throw new FileNotFoundException($"There is no backup at {source}.", source);
        }

        DatabaseInUse alone;
        try
        {
            alone = DatabaseInUse.Alone(databasePath);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException($"A server runs on {Path.GetFullPath(databasePath)}. Stop it before restoring.", e);
        }

        using (alone)
        {
            await using var from = await OpenAsync(source, SqliteOpenMode.ReadOnly, cancellationToken);
            if (await IntegrityProblemAsync(from, cancellationToken) is { } problem)
            {
                throw new InvalidDataException($"The backup {source} fails its integrity check: {problem}");
            }

            await CheckIsGameDatabaseAsync(from, source, cancellationToken);

            // Copying through SQLite into the database itself replaces its pages and its write-ahead log together.
            await using var to = await OpenAsync(Path.GetFullPath(databasePath), SqliteOpenMode.ReadWriteCreate, cancellationToken);
            from.BackupDatabase(to);
        }
    }

    /// <summary>What SQLite's integrity check finds wrong with the database open on <paramref name="connection"/>; none when it is sound.</summary>
    public static async Task<string?> IntegrityProblemAsync(SqliteConnection connection, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(connection);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        var lines = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            lines.Add(reader.GetString(0));
        }

        return lines is ["ok"] ? null : string.Join("; ", lines);
    }

    private static async Task CheckIsGameDatabaseAsync(SqliteConnection connection, string path, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT user_version FROM pragma_user_version), (SELECT COUNT(*) FROM sqlite_schema WHERE type = 'table' AND name = 'accounts')";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        var version = reader.GetInt32(0);
        if (reader.GetInt32(1) == 0 || version < 1)
        {
            throw new InvalidDataException($"{path} is not a game database.");
        }

        if (version > SchemaMigrations.Steps.Count)
        {
            throw new InvalidDataException($"The backup {path} has schema version {version}; this server knows up to {SchemaMigrations.Steps.Count}. Use a newer server.");
        }
    }

    // Unpooled, so that no handle on either file outlives the copy.
    private static async Task<SqliteConnection> OpenAsync(string path, SqliteOpenMode mode, CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
