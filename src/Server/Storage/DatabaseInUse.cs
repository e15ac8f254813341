namespace Ninefold.Server.Storage;

/// <summary>
/// A server's shared hold on its database's lock file ("DATABASE.lock") for as long as it runs. Servers that share a
/// database each hold it shared; a restore needs it alone, so it cannot replace a database under a running server,
/// and a server cannot start during a restore.
/// </summary>
public sealed class DatabaseInUse : IDisposable
{
    private readonly FileStream _lock;

    private DatabaseInUse(FileStream held) => _lock = held;

    /// <summary>The lock file of the database at <paramref name="databasePath"/>.</summary>
    public static string LockPath(string databasePath) => Path.GetFullPath(databasePath) + ".lock";

    /// <summary>Holds the database at <paramref name="databasePath"/> as a running server; throws <see cref="IOException"/> while a restore has it.</summary>
    public static DatabaseInUse ByServer(string databasePath) => new(Take(databasePath, FileShare.ReadWrite));

    /// <summary>Holds the database at <paramref name="databasePath"/> alone; throws <see cref="IOException"/> while any server runs on it.</summary>
    public static DatabaseInUse Alone(string databasePath) => new(Take(databasePath, FileShare.None));

    /// <inheritdoc />
    public void Dispose() => _lock.Dispose();

    // On Unix .NET takes an advisory lock for the share mode: shared for any sharing, exclusive for none; on Windows
    // the share mode itself does the same.
    private static FileStream Take(string databasePath, FileShare share)
    {
        var path = LockPath(databasePath);
        if (Path.GetDirectoryName(path) is { } folder)
        {
            Directory.CreateDirectory(folder);
        }

        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, share);
    }
}
