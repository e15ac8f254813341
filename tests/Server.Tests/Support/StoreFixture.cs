using System.Data.Common;

using Ninefold.Server.Storage;

namespace Ninefold.Server.Tests.Support;

/// <summary>
/// A game database of its own for one test: a SQLite file in a temporary folder one level below the root (so that
/// opening it makes the folder), or a new database on the process's throw-away PostgreSQL server. The stores it opened
/// are closed and the pooled connections let go before the folder is deleted, as SQLite keeps the file open otherwise.
/// </summary>
public sealed class StoreFixture(string prefix, StoreKind kind = StoreKind.Sqlite) : IDisposable
{
    private readonly TempFolder _folder = new(prefix);
    private readonly List<GameStore> _opened = [];
    private readonly List<StoreDatabase> _databases = [];
    private string? _postgres;

    /// <summary>Every kind of database, for a theory over them.</summary>
    public static TheoryData<StoreKind> Kinds => [StoreKind.Sqlite, StoreKind.Postgres];

    /// <summary>The kind of database this fixture makes.</summary>
    public StoreKind Kind => kind;

    /// <summary>Where the SQLite database file lives.</summary>
    public string DatabasePath => _folder.Combine("nested", "game.db");

    /// <summary>A new handle on this test's database (the same database every call).</summary>
    public StoreDatabase Database()
    {
        StoreDatabase database = kind == StoreKind.Sqlite
            ? new SqliteDatabase(DatabasePath)
            : new PostgresDatabase(_postgres ??= PostgresCluster.Shared.NewDatabase());
        _databases.Add(database);
        return database;
    }

    /// <summary>Opens the store on the database, making it on the first call.</summary>
    public GameStore Open()
    {
        var store = GameStore.Open(Database());
        _opened.Add(store);
        return store;
    }

    /// <summary>The first value <paramref name="sql"/> answers on a connection of its own, or null for none.</summary>
    public object? Scalar(string sql) => Run(sql, c => c.ExecuteScalar() is { } value and not DBNull ? value : null);

    /// <summary>Runs <paramref name="sql"/> on a connection of its own.</summary>
    public void Execute(string sql) => Run(sql, c => c.ExecuteNonQuery());

    /// <summary>Notes <paramref name="version"/> as the database's schema version, as an older or newer build would have.</summary>
    public void SetVersion(int version)
    {
        using var connection = Connection(out var database);
        using var transaction = database.BeginWrite(connection);
        database.HoldForMigration(connection, transaction);
        database.WriteVersion(connection, transaction, version);
        transaction.Commit();
    }

    /// <summary>The database's schema version.</summary>
    public int Version()
    {
        using var connection = Connection(out var database);
        using var transaction = database.BeginWrite(connection);
        database.HoldForMigration(connection, transaction);
        return database.ReadVersion(connection, transaction);
    }

    /// <summary>A new account with one hero in the formation, one item and two plots of the village.</summary>
    public static NewAccount Account(string key, string nickname) => new(
        key,
        nickname,
        NicknameRules.Key(nickname),
        100,
        0,
        1,
        new OwnedHero(0, 1, 1, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0),
        new FormationCell(0, 2, 0),
        [new OwnedItem(1, 3)],
        [new Plot(0, "Green", true, 1), new Plot(1, "Meadow", false, 0)]);

    /// <inheritdoc />
    public void Dispose()
    {
        _opened.ForEach(s => s.Dispose());
        _databases.OfType<IDisposable>().ToList().ForEach(d => d.Dispose());
        SqliteDatabase.ReleaseAllPools();
        _folder.Dispose();
    }

    private DbConnection Connection(out StoreDatabase database)
    {
        database = Database();
        return database.OpenMigrationConnection();
    }

    private T Run<T>(string sql, Func<DbCommand, T> run)
    {
        using var connection = Connection(out _);
        using var command = StoreDatabase.Command(connection, null, sql);
        return run(command);
    }
}
