namespace Ninefold.Server.Tests.Support;

/// <summary>The databases the game store runs on, for tests that hold for each.</summary>
public enum StoreKind
{
    /// <summary>One SQLite file.</summary>
    Sqlite,

    /// <summary>A database on the test process's throw-away PostgreSQL server.</summary>
    Postgres,
}
