using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

using Npgsql;

namespace Ninefold.Testing;

/// <summary>
/// A throw-away PostgreSQL server for the tests of one process: a database cluster made by <c>initdb</c> in a
/// temporary folder, started by <c>pg_ctl</c> on a free loopback port (and a socket in the same folder), stopped and
/// removed when the process ends, however it ends. PostgreSQL refuses to run as root, so when the tests run as root the folder is
/// given to the <c>postgres</c> user the package makes and both programs run as it. Each caller gets a database of
/// its own.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private int _databases;

    private PostgresCluster(int port) => Port = port;

    /// <summary>The cluster of this test process, started on first use.</summary>
    public static PostgresCluster Shared => Started.Value;

    /// <summary>The loopback port the server listens on.</summary>
    public int Port { get; }

    /// <summary>Makes a new, empty database and returns its connection string.</summary>
    public string NewDatabase()
    {
        var name = $"test_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE DATABASE {name}";
            command.ExecuteNonQuery();
        }

        return ConnectionString(name);
    }

    private string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "postgres", Database = database, Pooling = true }.ConnectionString;

    private static PostgresCluster Start()
    {
        var binaries = Binaries();
        var folder = Directory.CreateTempSubdirectory("ninefold-postgres-").FullName;
        try
        {
            if (Environment.IsPrivilegedProcess)
            {
                Run("/usr/bin", $"chown postgres '{folder}'", asPostgres: false);
            }

            var port = FreePort();
            Run(binaries, $"initdb -D '{folder}/data' -A trust -U postgres -E UTF8 --no-sync > '{folder}/initdb.log'", asPostgres: true);
            Run(binaries,
                $"pg_ctl -D '{folder}/data' -o \"-p {port} -k '{folder}' -c listen_addresses=127.0.0.1 -c max_connections=400\" -l '{folder}/server.log' -w start",
                asPostgres: true);
            RemoveAfterExit(binaries, folder);
            return new PostgresCluster(port);
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    // The newest server the postgresql package installed; pg_config is in a separate package and not always there.
    private static string Binaries()
    {
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [];
        return versions
            .Select(v => Path.Combine(v, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var version) ? version : 0)
            .FirstOrDefault()
            ?? throw new InvalidOperationException("PostgreSQL is not installed: apt-get install postgresql (.ci/run does it).");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // The test host is ended soon after its last test, before handlers of its exit can be sure to finish: a watcher
    // of its own session waits for the process to end, then stops the server and removes the folder. Its output goes
    // nowhere, so that nothing waiting for the test host's output waits for it.
    private static void RemoveAfterExit(string binaries, string folder)
    {
        var stop = AsPostgres(binaries, $"pg_ctl -D '{folder}/data' -m immediate -w stop");
        var watcher = $"exec < /dev/null > /dev/null 2>&1; tail --pid={Environment.ProcessId} -f /dev/null; {stop}; rm -rf '{folder}'";
        using var started = Process.Start(new ProcessStartInfo("setsid", ["/bin/sh", "-c", watcher]))
            ?? throw new InvalidOperationException("Could not start the watcher that removes the PostgreSQL server.");
    }

    private static string AsPostgres(string binaries, string command)
    {
        var line = $"PATH='{binaries}':$PATH {command}";
        return Environment.IsPrivilegedProcess ? $"su postgres -s /bin/sh -c \"{line.Replace("\"", "\\\"", StringComparison.Ordinal)}\"" : line;
    }

    private static void Run(string binaries, string command, bool asPostgres)
    {
        var line = asPostgres ? AsPostgres(binaries, command) : $"PATH='{binaries}':$PATH {command}";
        var start = new ProcessStartInfo("/bin/sh", ["-c", line]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start: {command}");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} exited with {process.ExitCode}: {output.Result}{error.Result}");
        }
    }
}
