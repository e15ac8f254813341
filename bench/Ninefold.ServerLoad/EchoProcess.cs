using System.Diagnostics;
using System.Globalization;

namespace Ninefold.ServerLoad;

/// <summary>The plain echo run as a child process (this program with "--echo-server"), so that its processor time and memory are its own.</summary>
internal sealed class EchoProcess : IAsyncDisposable
{
    /// <summary>The line the child prints before its address.</summary>
    public const string Banner = "Echo: ";

    private readonly Process _process;

    private EchoProcess(Process process, Uri uri)
    {
        _process = process;
        Uri = uri;
    }

    /// <summary>Where the echo listens.</summary>
    public Uri Uri { get; }

    /// <summary>The process id.</summary>
    public int Id => _process.Id;

    /// <summary>The processor time the echo has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>The echo's resident memory in bytes.</summary>
    public long ResidentBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <summary>
    /// Starts the echo and returns once it prints its address; with <paramref name="answersFile"/> (see
    /// <see cref="WriteAnswers"/>) it answers each request kind with the messages kept there.
    /// </summary>
    public static async Task<EchoProcess> StartAsync(CancellationToken cancellationToken, string? answersFile = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ninefold.ServerLoad.exe" : "Ninefold.ServerLoad");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add("--echo-server");
        if (answersFile != null)
        {
            start.ArgumentList.Add(answersFile);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        while (await process.StandardOutput.ReadLineAsync(cancellationToken) is { } line)
        {
            if (line.StartsWith(Banner, StringComparison.Ordinal))
            {
                return new EchoProcess(process, new Uri(line[Banner.Length..].Trim()));
            }
        }

        throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"The echo exited with status {process.ExitCode} before it listened."));
    }

    /// <summary>
    /// Keeps <paramref name="answers"/> in <paramref name="path"/>: a line per request kind, the kind and then each
    /// message, separated by tabs (a compact JSON text holds no raw tab or line break).
    /// </summary>
    public static void WriteAnswers(string path, IReadOnlyDictionary<string, IReadOnlyList<string>> answers) =>
        File.WriteAllLines(path, answers.Select(a => string.Join('\t', a.Value.Prepend(a.Key))));

    /// <summary>Runs the echo in this process until its standard input closes, answering from <paramref name="answersFile"/> when given.</summary>
    public static async Task<int> ServeAsync(string? answersFile)
    {
        var answers = answersFile == null
            ? null
            : File.ReadAllLines(answersFile).Select(l => l.Split('\t')).ToDictionary(
                f => f[0], f => f.Skip(1).Select(System.Text.Encoding.UTF8.GetBytes).ToArray(), StringComparer.Ordinal);
        await using var echo = await EchoServer.StartAsync(answers);
        Console.WriteLine(Banner + echo.Uri);
        while (await Console.In.ReadLineAsync() != null)
        {
        }

        return 0;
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
