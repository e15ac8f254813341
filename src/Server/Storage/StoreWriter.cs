using System.Collections.Concurrent;
using System.Data.Common;

namespace Ninefold.Server.Storage;

/// <summary>
/// The store's one writer: a thread of its own takes the queued writes, runs every write that is waiting (up to a
/// batch) in one transaction, each inside a savepoint of its own, commits them with one flush to the disk and only then
/// acknowledges each. A write whose own statements fail is rolled back to its savepoint and fails alone; a batch whose
/// transaction fails fails every write in it, none acknowledged. Statements are prepared once on the writer's
/// connection and kept. The database is called synchronously, on this thread only, so no pool thread waits on it.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    // A flush carries at most this many writes, so that the writes at the head of a long queue are not held back long
    // behind the ones after them; a thousand small writes take a few milliseconds.
    private const int MaximumBatch = 1000;

    // Savepoints are run as the writer's own prepared statements: the transaction's savepoint methods make a new
    // statement each time.
    private const string Save = "SAVEPOINT write";
    private const string Release = "RELEASE write";
    private const string Undo = "ROLLBACK TO write";
    private const string SaveAttempt = "SAVEPOINT attempt";
    private const string ReleaseAttempt = "RELEASE attempt";
    private const string UndoAttempt = "ROLLBACK TO attempt";

    private readonly StoreDatabase _database;
    private readonly BlockingCollection<QueuedWrite> _queue = [];
    private readonly Dictionary<string, DbCommand> _statements = new(StringComparer.Ordinal);
    private readonly List<QueuedWrite> _batch = [];
    private readonly List<QueuedWrite> _ran = [];
    private readonly Lock _starting = new();
    private Thread? _thread;
    private DbConnection? _connection;
    private DbTransaction? _transaction;
    private IReadOnlyList<int>? _experienceTable;
    private long _commits;
    private int _disposed;

    /// <summary>A writer to <paramref name="database"/> on a connection of its own; its thread starts with the first write.</summary>
    public StoreWriter(StoreDatabase database)
    {
        _database = database;
    }

    /// <summary>The transactions committed so far: each carries one or more writes.</summary>
    public long Commits => Interlocked.Read(ref _commits);

    /// <summary>The experience table, read once on the writer's connection.</summary>
    public IReadOnlyList<int> ExperienceTable => _experienceTable ??= ReadExperienceTable();

    /// <summary>
    /// Queues <paramref name="write"/> and completes with its result once the transaction that carries it is
    /// committed. The write runs on the writer's thread and must only use the writer's statements.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<StoreWriter, T> write, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var queued = new QueuedWrite<T>(write, cancellationToken);
        EnsureStarted();
        try
        {
            StoreMetrics.WriteQueued();
            _queue.Add(queued, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            queued.Cancel();
            throw new ObjectDisposedException(nameof(GameStore), "The store is closed.");
        }

        return queued.Task;
    }

    /// <summary>Runs <paramref name="sql"/> with <paramref name="parameters"/> in the current write; returns the rows changed.</summary>
    public int Execute(string sql, params ReadOnlySpan<(string Name, object Value)> parameters) => Command(sql, parameters).ExecuteNonQuery();

    /// <summary>The first column of the first row of <paramref name="sql"/> in the current write, or null for none.</summary>
    public object? Scalar(string sql, params ReadOnlySpan<(string Name, object Value)> parameters) => Command(sql, parameters).ExecuteScalar();

    /// <summary>Reads the rows of <paramref name="sql"/> in the current write; the reader must be disposed before the next statement.</summary>
    public DbDataReader Read(string sql, params ReadOnlySpan<(string Name, object Value)> parameters) => Command(sql, parameters).ExecuteReader();

    /// <summary>
    /// Runs <paramref name="attempt"/> inside a savepoint of its own and rethrows its failure after taking back only
    /// its statements, so that the write goes on after a refusal it expects (a unique key): some databases refuse
    /// every later statement of a transaction in which one failed, until it is rolled back to before the failure.
    /// </summary>
    public T Attempt<T>(Func<T> attempt)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        Execute(SaveAttempt);
        T result;
        try
        {
            result = attempt();
        }
        catch
        {
            Execute(UndoAttempt);
            Execute(ReleaseAttempt);
            throw;
        }

        Execute(ReleaseAttempt);
        return result;
    }

    /// <summary>Lets the queued writes finish, then stops the thread and closes the connection; later calls do nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _queue.CompleteAdding();
        lock (_starting)
        {
            _thread?.Join();
        }

        _queue.Dispose();
    }

    private void EnsureStarted()
    {
        if (Volatile.Read(ref _thread) != null)
        {
            return;
        }

        lock (_starting)
        {
            if (_thread == null && !_queue.IsAddingCompleted)
            {
                var thread = new Thread(Run) { IsBackground = true, Name = "Ninefold store writer" };
                thread.Start();
                Volatile.Write(ref _thread, thread);
            }
        }
    }

    private void Run()
    {
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                _batch.Add(first);
                while (_batch.Count < MaximumBatch && _queue.TryTake(out var next))
                {
                    _batch.Add(next);
                }

                Flush();
                _batch.Clear();
            }
        }
        finally
        {
            CloseConnection();
        }
    }

    private void Flush()
    {
        _ran.Clear();
        try
        {
            var connection = Connection();
            using var transaction = _database.BeginWrite(connection);
            _transaction = transaction;
            foreach (var write in _batch)
            {
                if (write.IsCancelled)
                {
                    write.Cancel();
                    continue;
                }

                Execute(Save);
                try
                {
                    write.Run(this);
                }
                catch (Exception error)
                {
                    // A write's own failure (a constraint, a bug in it) takes back only its own statements.
                    Execute(Undo);
                    Execute(Release);
                    write.Fail(error);
                    continue;
                }

                Execute(Release);
                _ran.Add(write);
            }

            transaction.Commit();
            Interlocked.Increment(ref _commits);
        }
        catch (Exception error)
        {
            // The transaction is gone (the disk, a lost savepoint): nothing in it was kept, so every write in it
            // fails, and the next batch starts on a fresh connection.
            foreach (var write in _batch)
            {
                write.Fail(error);
            }

            _ran.Clear();
            CloseConnection();
        }
        finally
        {
            _transaction = null;
        }

        foreach (var write in _ran)
        {
            write.Acknowledge();
        }
    }

    private DbConnection Connection() => _connection ??= _database.OpenWriterConnection();

    private void CloseConnection()
    {
        foreach (var statement in _statements.Values)
        {
            statement.Dispose();
        }

        _statements.Clear();
        _connection?.Dispose();
        _connection = null;
    }

    private DbCommand Command(string sql, ReadOnlySpan<(string Name, object Value)> parameters)
    {
        if (!_statements.TryGetValue(sql, out var command))
        {
            command = Connection().CreateCommand();
            command.CommandText = sql;
            _statements.Add(sql, command);
        }

        command.Transaction = _transaction;

        // A statement used again keeps its parameters and takes the new values in them: Npgsql's automatic
        // preparation was seen to send a reused command's earlier values after its parameters were replaced.
        if (SameParameters(command, parameters))
        {
            foreach (var (name, value) in parameters)
            {
                command.Parameters[name].Value = value;
            }
        }
        else
        {
            command.Parameters.Clear();
            StoreDatabase.AddParameters(command, parameters);
        }

        return command;
    }

    private static bool SameParameters(DbCommand command, ReadOnlySpan<(string Name, object Value)> parameters)
    {
        if (command.Parameters.Count != parameters.Length)
        {
            return false;
        }

        foreach (var (name, _) in parameters)
        {
            if (!command.Parameters.Contains(name))
            {
                return false;
            }
        }

        return true;
    }

    private List<int> ReadExperienceTable()
    {
        var table = new List<int>();
        using var reader = Read("SELECT xp_to_next FROM experience_levels ORDER BY level");
        while (reader.Read())
        {
            table.Add(reader.GetInt32(0));
        }

        return table;
    }
}
