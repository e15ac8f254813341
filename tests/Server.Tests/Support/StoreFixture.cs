using Ninefold.Server.Storage;

namespace Ninefold.Server.Tests.Support;

/// <summary>
/// A game database of its own for one test, in a temporary folder one level below the root so that opening it makes
/// the folder. The stores it opened are closed and the pooled connections let go before the folder is deleted, as
/// SQLite keeps the file open otherwise.
/// </summary>
public sealed class StoreFixture(string prefix) : IDisposable
{
    private readonly TempFolder _folder = new(prefix);
    private readonly List<SqliteGameStore> _opened = [];

    /// <summary>Where the database file lives.</summary>
    public string DatabasePath => _folder.Combine("nested", "game.db");

    /// <summary>Opens the store on the database, making it on the first call.</summary>
    public SqliteGameStore Open()
    {
        var store = SqliteGameStore.Open(DatabasePath);
        _opened.Add(store);
        return store;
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
        SqliteGameStore.ReleasePooledConnections();
        _folder.Dispose();
    }
}
