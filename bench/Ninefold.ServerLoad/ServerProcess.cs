using System.Diagnostics;
using System.Globalization;

namespace Ninefold.ServerLoad;

/// <summary>The standalone game server started as a child process, so that its open files and memory are its own.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _problems = new();
    private int _warnings;
    private int _errors;

    private ServerProcess(Process process, Uri story, Uri? serverList)
    {
        _process = process;
        Story = story;
        ServerList = serverList;
    }

    /// <summary>Warning lines the server has logged so far.</summary>
    public int Warnings => Volatile.Read(ref _warnings);

    /// <summary>Error and critical lines the server has logged so far.</summary>
    public int Errors => Volatile.Read(ref _errors);

    /// <summary>The first warning and error lines the server logged (up to 20).</summary>
    public IEnumerable<string> Problems => _problems;

    /// <summary>The "Story" game server's address.</summary>
    public Uri Story { get; }

    /// <summary>The address of the server-list document the server serves, when it printed one.</summary>
    public Uri? ServerList { get; }

    /// <summary>Whether the process is still running.</summary>
    public bool IsRunning => !_process.HasExited;

    /// <summary>
    /// Starts the server program of <paramref name="build"/> (the one next to this program when none is given) on free
    /// ports with its database in <paramref name="folder"/> and the extra <paramref name="settings"/> ("--Key value"
    /// pairs); returns once it prints its addresses.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(DirectoryInfo folder, IReadOnlyDictionary<string, string> settings, CancellationToken cancellationToken, ServerBuild? build = null)
    {
        build ??= ServerBuild.NextToThis;
        var program = build.Program ?? throw new ArgumentException("The server build is to be published first.", nameof(build));
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["--web-port", "0", "--story-port", "0", "--arena-port", "0", "--database", Path.Combine(folder.FullName, "flood.db")])
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in settings)
        {
            start.ArgumentList.Add("--" + key);
            start.ArgumentList.Add(value);
        }

        start.Environment["NINEFOLD_HOME"] = folder.FullName;
        foreach (var (name, value) in build.Environment)
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                Console.Error.WriteLine($"server: {e.Data}");
            }
        };
        process.BeginErrorReadLine();
        Uri? serverList = null;
        while (await process.StandardOutput.ReadLineAsync(cancellationToken) is { } line)
        {
            if (line.StartsWith("Server list: ", StringComparison.Ordinal))
            {
                serverList = new Uri(line["Server list: ".Length..].Trim());
            }

            var at = line.IndexOf("Story: ", StringComparison.Ordinal);
            if (at >= 0)
            {
                var story = new Uri(line[(at + "Story: ".Length)..].Trim());

                // The rest of its output (the log) is read so that a full pipe never stalls the server; only its
                // warnings and errors are counted.
                var server = new ServerProcess(process, story, serverList);
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync(CancellationToken.None) is { } logged)
                    {
                        server.Count(logged);
                    }
                }, CancellationToken.None);
                return server;
            }
        }

        throw new InvalidOperationException($"The server exited with status {process.ExitCode} before it listened.");
    }

    // The console log's lines read "HH:mm:ss warn: Category[0] text", the level after the time.
    private void Count(string line)
    {
        var level = line.Length > 14 ? line.AsSpan(9, 5) : default;
        if (level.SequenceEqual("warn:"))
        {
            Interlocked.Increment(ref _warnings);
        }
        else if (level.SequenceEqual("fail:") || level.SequenceEqual("crit:"))
        {
            Interlocked.Increment(ref _errors);
        }
        else
        {
            return;
        }

        if (_problems.Count < 20)
        {
            _problems.Enqueue(line);
        }
    }

    /// <summary>The server's resident memory in bytes and its open files, read from /proc; none where there is no /proc.</summary>
    public (long? ResidentBytes, int? OpenFiles) Usage()
    {
        var folder = $"/proc/{_process.Id}";
        if (!Directory.Exists(folder))
        {
            return (null, null);
        }

        long? resident = null;
        foreach (var line in File.ReadLines(Path.Combine(folder, "status")))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                var kib = line["VmRSS:".Length..].Trim().Split(' ')[0];
                resident = long.Parse(kib, NumberStyles.None, CultureInfo.InvariantCulture) * 1024;
            }
        }

        return (resident, Directory.GetFileSystemEntries(Path.Combine(folder, "fd")).Length);
    }

    /// <summary>The process id.</summary>
    public int Id => _process.Id;

    /// <summary>The processor time the server has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
    }
}
