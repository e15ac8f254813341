using Microsoft.Extensions.Logging;

using Ninefold.Platform.Diagnostics;

using LogLevel = Ninefold.Platform.Diagnostics.LogLevel;
using ServerLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ninefold.Testing;

/// <summary>
/// Keeps log lines for a test to read: the platform log's lines written while it is alive, and, given to a server's
/// logging as a provider, the server's lines. The platform log is shared by every test of the process, so a capture
/// may keep only the lines that contain a marker (a test's own folder, say).
/// </summary>
public sealed class LogCapture : ILogSink, ILoggerProvider
{
    // How long a wait for a line lasts: a guard against a line that never comes, well past what a machine busy with
    // other builds takes to write it.
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(60);

    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly string? _marker;
    private int _errorCount;
    private readonly bool _platformLog;

    /// <summary>
    /// Starts collecting: the platform log's lines that contain <paramref name="marker"/> (every line when none), unless
    /// <paramref name="platformLog"/> is false, when only the lines of the server this is given to as a provider count.
    /// </summary>
    public LogCapture(string? marker = null, bool platformLog = true)
    {
        _marker = marker;
        _platformLog = platformLog;
        if (platformLog)
        {
            Log.AddSink(this);
        }
    }

    /// <summary>Every line so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>How many errors so far, counted as they come: a check after each of many steps need not copy every line.</summary>
    public int ErrorCount => Volatile.Read(ref _errorCount);

    /// <summary>The messages so far, oldest first.</summary>
    public string[] Messages => [.. Lines.Select(line => line.Message)];

    /// <summary>The warnings so far.</summary>
    public string[] Warnings => At(LogLevel.Warning);

    /// <summary>The errors so far.</summary>
    public string[] Errors => At(LogLevel.Error);

    /// <summary>Every line so far as "Level: message", one a line.</summary>
    public string Text => string.Join('\n', Lines.Select(line => $"{line.Level}: {line.Message}"));

    /// <summary>The lines so far that contain a text.</summary>
    public List<(LogLevel Level, string Message)> LinesContaining(string text) =>
        [.. Lines.Where(line => line.Message.Contains(text, StringComparison.Ordinal))];

    /// <summary>Waits until a line contains <paramref name="text"/> (for lines written on other threads); throws after ten seconds.</summary>
    public async Task WaitForAsync(string text)
    {
        var deadline = DateTime.UtcNow + DefaultWait;
        while (LinesContaining(text).Count == 0)
        {
            if (DateTime.UtcNow >= deadline)
            {
                throw new TimeoutException($"The log never said \"{text}\". It has:\n{Text}");
            }

            await Task.Delay(20);
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (_marker != null && !message.Contains(_marker, StringComparison.Ordinal))
        {
            return;
        }

        Add(level, message);
    }

    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new ServerLogger(this, categoryName);

    /// <summary>Stops collecting the platform log.</summary>
    public void Dispose()
    {
        if (_platformLog)
        {
            Log.RemoveSink(this);
        }
    }

    private void Add(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
            if (level == LogLevel.Error)
            {
                _errorCount++;
            }
        }
    }

    private string[] At(LogLevel level) => [.. Lines.Where(line => line.Level == level).Select(line => line.Message)];

    private sealed class ServerLogger(LogCapture capture, string category) : ILogger
    {
        private readonly bool _framework = category.StartsWith("Orleans", StringComparison.Ordinal) || category.StartsWith("Microsoft", StringComparison.Ordinal);

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        // The frameworks' own lines are kept from errors up: those would be failures of the server's code too.
        public bool IsEnabled(ServerLogLevel logLevel) =>
            logLevel != ServerLogLevel.None && logLevel >= (_framework ? ServerLogLevel.Error : ServerLogLevel.Information);

        public void Log<TState>(ServerLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var level = logLevel switch
            {
                ServerLogLevel.Information => LogLevel.Info,
                ServerLogLevel.Warning => LogLevel.Warning,
                ServerLogLevel.Error or ServerLogLevel.Critical => LogLevel.Error,
                _ => LogLevel.Debug,
            };
            var message = formatter(state, exception);
            capture.Add(level, exception == null ? message : $"{message} {exception}");
        }
    }
}
