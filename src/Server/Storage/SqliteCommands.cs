using Microsoft.Data.Sqlite;

namespace Ninefold.Server.Storage;

/// <summary>The small steps every reader and writer of the game's database takes: opening a connection and making a command with its parameters.</summary>
internal static class SqliteCommands
{
    /// <summary>Opens a connection by <paramref name="connectionString"/>.</summary>
    public static async Task<SqliteConnection> OpenAsync(string connectionString, CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>A command of <paramref name="sql"/> in <paramref name="transaction"/> (none for its own) with <paramref name="parameters"/>.</summary>
    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command;
    }
}
