/*
 * Starts the game as a real child process, waits until its log says that the game and its local
 * server run, sends SIGTERM or SIGINT, and checks for a clean exit. The process is spawned, polled
 * and signalled through libc calls, so the exit is read as a raw wait status. The evidence comes
 * from that status, the log lines after the signal, the closed server port and the preferences
 * file. A child is waited for successfully just once, and the status passed between the methods
 * records whether that has happened.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

using Ninefold.Testing;

namespace Ninefold.Integration.Tests.Visual;

public sealed partial class QuitSignalTests
{
    [VisualFact]
    public void SIGTERM_while_the_local_server_runs_quits_the_game_cleanly() => QuitsCleanlyOn(SIGTERM, "SIGTERM");

    [VisualFact]
    public void Ctrl_C_while_the_local_server_runs_quits_the_game_cleanly() => QuitsCleanlyOn(SIGINT, "SIGINT");

    private static void QuitsCleanlyOn(int signal, string logged)
    {
        using var home = new TempFolder("ninefold-signal-");
        var preferences = home.Combine("preferences.json");
        // An entry written before the start, looked for again at the end to show that the run did
        // not lose what was in the file.
        File.WriteAllText(preferences, """{"kept_key": {"string": "still here"}}""");
        var log = home.Combine("ninefold.log");
        var errors = home.Combine("stderr.txt");
        // Output goes to files instead of pipes, so nothing has to be drained while the test
        // polls.
        var game = SpawnWithDefaultSignals(
            ["dotnet", Path.Combine(AppContext.BaseDirectory, "Ninefold.dll")],
            new Dictionary<string, string> { ["NINEFOLD_HOME"] = home.Path },
            home.Combine("stdout.txt"),
            errors);
        // Null means the child has not been reaped yet. WaitFor takes it by reference so that an
        // early end seen there also reaches the finally block, which must not signal or wait for a
        // process id already given back to the system.
        int? status = null;
        try
        {
            // Both lines are required before the signal is sent, otherwise it could arrive during
            // the start instead of while the server runs.
            WaitFor(() => ReadLog(log).Any(l => l.Contains("The local server is running", StringComparison.Ordinal))
                && ReadLog(log).Any(l => l.Contains("The game is running", StringComparison.Ordinal)), game, errors, ref status);

            // A result of 0 says only that the signal was sent; the loop below waits for its
            // effect.
            Assert.Equal(0, kill(game, signal));
            var clock = Stopwatch.StartNew();
            while ((status = ExitStatus(game)) == null)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"The game did not quit within 30 s of {logged}.");
                Thread.Sleep(20);
            }
        }
        finally
        {
            // Reached with null when an assertion failed while the game still ran: it is killed,
            // and the blocking wait then reaps it.
            if (status == null)
            {
                _ = kill(game, SIGKILL);
                _ = waitpid(game, out _, 0);
            }
        }

        // Zero means the game ended by itself with exit code 0. An exit code of 1 would read as
        // 256, and a death by an unhandled SIGTERM as 15.
        Assert.True(status == 0, $"The game ended with wait status {status}: {File.ReadAllText(errors)}");
        var lines = ReadLog(log);
        Assert.Contains($"data folder {home.Path}", lines[0]);
        Assert.Contains("client version 102", lines[0]);
        Assert.Contains("server list the local server", lines[0]);
        // Only what follows the quit line counts, that line included. If it never appears the list
        // is empty, and the next check prints the log's last lines.
        var tail = lines.SkipWhile(l => !l.EndsWith($"Quitting on {logged}.", StringComparison.Ordinal)).Select(Message).ToList();
        Assert.True(tail.Count > 0, "The log does not say why the game quit:\n" + string.Join('\n', lines.TakeLast(10)));
        Assert.Equal("Ninefold has quit.", tail[^1]);
        Assert.Contains("The local server has stopped.", tail);
        // Any message containing "did not" after the signal fails the test, even when the exit
        // status is 0.
        Assert.DoesNotContain(tail, m => m.Contains("did not", StringComparison.Ordinal));

        var serverList = new Uri(ServerListLine().Match(string.Join('\n', lines)).Groups["url"].Value);
        using var probe = new TcpClient();
        // The address comes from the game's own log; a refused connection shows that nothing
        // listens there any more.
        Assert.Throws<SocketException>(() => probe.Connect(serverList.Host, serverList.Port));
        Assert.Contains("still here", File.ReadAllText(preferences));
    }

    private static void WaitFor(Func<bool> condition, int game, string errors, ref int? status)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The child is checked on each pass, so a crash at the start fails at once with its
            // error output instead of after 60 seconds.
            status = ExitStatus(game);
            Assert.True(status == null, $"The game ended early with wait status {status}: {(status == null ? null : File.ReadAllText(errors))}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "The game did not start its local server in time.");
            Thread.Sleep(50);
        }
    }

    // A test run started as a shell's background job has SIGINT ignored, and an ignored signal stays ignored across
    // every fork and exec below it; the game rightly keeps it so. The game is therefore started with SIGINT and
    // SIGTERM at their defaults, which the runtime's own process start cannot ask for.
    private static int SpawnWithDefaultSignals(string[] arguments, Dictionary<string, string> environment, string output, string errors)
    {
        // Native copies of the strings, kept until posix_spawnp has returned and freed together in
        // the finally block.
        var strings = new List<IntPtr>();
        var attributes = Marshal.AllocHGlobal(SpawnStructBytes);
        var actions = Marshal.AllocHGlobal(SpawnStructBytes);
        var signals = Marshal.AllocHGlobal(SpawnStructBytes);
        IntPtr Text(string value)
        {
            var text = Marshal.StringToCoTaskMemUTF8(value);
            strings.Add(text);
            return text;
        }

        try
        {
            // envp is the child's whole environment, so the test's own variables are copied first
            // and the given ones then replace or extend them.
            var variables = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? string.Empty, StringComparer.Ordinal);
            foreach (var (name, value) in environment)
            {
                variables[name] = value;
            }

            // Both arrays must end in a null pointer, which is how the native side finds their
            // length.
            IntPtr[] argv = [.. arguments.Select(Text), IntPtr.Zero];
            IntPtr[] envp = [.. variables.Select(v => Text($"{v.Key}={v.Value}")), IntPtr.Zero];
            // The flags for write, create and truncate differ by system: 0x1 + 0x200 + 0x400 on
            // macOS, 0x1 + 0x40 + 0x200 on Linux. The mode 384 passed below is octal 600, read and
            // write for the owner alone.
            var writeOnly = OperatingSystem.IsMacOS() ? 0x601 : 0x241;
            Check(posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
            Check(posix_spawn_file_actions_addopen(actions, 1, Text(output), writeOnly, 384), "posix_spawn_file_actions_addopen");
            Check(posix_spawn_file_actions_addopen(actions, 2, Text(errors), writeOnly, 384), "posix_spawn_file_actions_addopen");
            Check(posix_spawnattr_init(attributes), "posix_spawnattr_init");
            // The set must be emptied before signals are added. The chain stops at the first
            // failure and becomes -1, which Check reports.
            Check(sigemptyset(signals) == 0 && sigaddset(signals, SIGINT) == 0 && sigaddset(signals, SIGTERM) == 0 ? 0 : -1, "sigaddset");
            Check(posix_spawnattr_setsigdefault(attributes, signals), "posix_spawnattr_setsigdefault");
            // Without this flag the signal set given above would have no effect.
            Check(posix_spawnattr_setflags(attributes, PosixSpawnSetSigDef), "posix_spawnattr_setflags");
            Check(posix_spawnp(out var pid, argv[0], actions, attributes, argv, envp), "posix_spawnp");
            return pid;
        }
        finally
        {
            // The attributes and actions are destroyed before the memory that holds them is freed.
            _ = posix_spawnattr_destroy(attributes);
            _ = posix_spawn_file_actions_destroy(actions);
            Marshal.FreeHGlobal(attributes);
            Marshal.FreeHGlobal(actions);
            Marshal.FreeHGlobal(signals);
            strings.ForEach(Marshal.FreeCoTaskMem);
        }

        // The posix_spawn functions return the error number itself, so the result is shown instead
        // of the last error.
        static void Check(int result, string call) => Assert.True(result == 0, $"{call} failed with {result}.");
    }

    // The child's wait status once it has ended (0 for a clean exit with status 0), or null while it runs.
    private static int? ExitStatus(int pid)
    {
        // With WNOHANG the call returns 0 while the child runs, its id once it has ended, and -1
        // on an error. The call that returns the id also reaps the child, so asking again would
        // fail.
        var ended = waitpid(pid, out var status, WNOHANG);
        Assert.True(ended >= 0, $"waitpid failed with {Marshal.GetLastPInvokeError()}.");
        return ended == pid ? status : null;
    }

    private static List<string> ReadLog(string path)
    {
        // The log is polled from the moment of the spawn, before the game may have created it; no
        // file reads as no lines.
        if (!File.Exists(path))
        {
            return [];
        }

        // Sharing for writing lets the log be read while the game still has it open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>
    /// A line that does not have the log's form, such as a continuation line, is returned whole.
    /// </summary>
    private static string Message(string line) => LogLine().Match(line) is { Success: true } match ? match.Groups["message"].Value : line;

    /// <summary>
    /// Skips the first word and the level in capitals: "12:00:01 INFO  Ninefold has quit." gives
    /// "Ninefold has quit." A trailing carriage return is left out of the message.
    /// </summary>
    [GeneratedRegex(@"^\S+ [A-Z]+ +(?<message>.*?)\r?$")]
    private static partial Regex LogLine();

    /// <summary>
    /// These values are the same on Linux and macOS, unlike the open flags above.
    /// </summary>
    private const int SIGINT = 2;
    private const int SIGKILL = 9;
    private const int SIGTERM = 15;
    private const int WNOHANG = 1;
    private const short PosixSpawnSetSigDef = 0x04;

    // posix_spawnattr_t, posix_spawn_file_actions_t and sigset_t are opaque; this is more than any libc's size of them.
    private const int SpawnStructBytes = 1024;

    [DllImport("libc")]
    private static extern int posix_spawnp(out int pid, IntPtr file, IntPtr fileActions, IntPtr attributes, IntPtr[] argv, IntPtr[] envp);

    [DllImport("libc")]
    private static extern int posix_spawnattr_init(IntPtr attributes);

    [DllImport("libc")]
    private static extern int posix_spawnattr_destroy(IntPtr attributes);

    [DllImport("libc")]
    private static extern int posix_spawnattr_setflags(IntPtr attributes, short flags);

    [DllImport("libc")]
    private static extern int posix_spawnattr_setsigdefault(IntPtr attributes, IntPtr signals);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_init(IntPtr fileActions);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_destroy(IntPtr fileActions);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_addopen(IntPtr fileActions, int descriptor, IntPtr path, int flags, int mode);

    [DllImport("libc")]
    private static extern int sigemptyset(IntPtr signals);

    [DllImport("libc")]
    private static extern int sigaddset(IntPtr signals, int signal);

    /// <summary>
    /// SetLastError keeps errno for the failure message in ExitStatus.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int waitpid(int pid, out int status, int options);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Multiline lets $ match at each line's end in the joined log, and the sentence's closing full
    /// stop stays out of the address.
    /// </summary>
    [GeneratedRegex(@"its server list is (?<url>\S+)\.$", RegexOptions.Multiline)]
    private static partial Regex ServerListLine();
}
