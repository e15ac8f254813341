using Microsoft.Data.Sqlite;

namespace Ninefold.Server.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a connection and thread of its own, every so many
/// commits of the writer, instead of SQLite's automatic checkpoint, which runs inside the commit that fills the log and
/// holds every write queued behind it for the copy and its flushes. A checkpoint changes nothing a reader sees: each
/// commit is durable in the log before it is acknowledged, and the log is only reused once its content is flushed
/// into the database file.
/// </summary>
internal sealed class SqliteCheckpointer : ICommitFollower
{
    // A formation change adds a few pages to the log, so this keeps the log near SQLite's own 1,000-page threshold.
    private const int CommitsPerCheckpoint = 100;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _due = new(0);
    private readonly Thread _thread;
    private int _commits;
    private volatile bool _stopping;

    /// <summary>A checkpointer of the database of <paramref name="connectionString"/>; its thread starts at once.</summary>
    public SqliteCheckpointer(string connectionString)
    {
        _connectionString = connectionString;
        _thread = new Thread(Run) { IsBackground = true, Name = "Ninefold store checkpoints" };
        _thread.Start();
    }

    /// <inheritdoc />
    public void Committed()
    {
        if (++_commits % CommitsPerCheckpoint == 0)
        {
            _due.Release();
        }
    }

    /// <summary>Waits for a checkpoint under way, then stops the thread and closes its connection.</summary>
    public void Dispose()
    {
        _stopping = true;
        _due.Release();
        _thread.Join();
        _due.Dispose();
    }

    private void Run()
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();

        // The copy is flushed to the database file before the log is reused, even across a power cut.
        command.CommandText = "PRAGMA synchronous = FULL";
        command.ExecuteNonQuery();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        while (true)
        {
            _due.Wait();
            if (_stopping)
            {
                return;
            }

            try
            {
                command.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // Whatever the checkpoint did not copy stays in the log, which the next checkpoint copies.
            }
        }
    }
}
