using System.Collections.Concurrent;

using Microsoft.Extensions.Logging;

namespace Ninefold.Server.Tests.Support;

/// <summary>A logger provider that keeps every line the server logs, for tests to read.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>Every line so far, oldest first.</summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    /// <summary>The whole log as one text.</summary>
    public string Text => string.Join('\n', _lines);

    /// <summary>Waits until a line contains <paramref name="text"/>; fails after a few seconds.</summary>
    public async Task WaitForAsync(string text)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, $"The log never said \"{text}\". It has:\n{Text}");
            await Task.Delay(20);
        }
    }

    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        // The frameworks' own lines are kept from errors up: those would be failures of this server's code too.
        public bool IsEnabled(LogLevel logLevel) =>
            logLevel >= (category.StartsWith("Orleans", StringComparison.Ordinal) || category.StartsWith("Microsoft", StringComparison.Ordinal)
                ? LogLevel.Error
                : LogLevel.Information);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                log._lines.Enqueue($"{logLevel}: {formatter(state, exception)}{(exception != null ? " " + exception : string.Empty)}");
            }
        }
    }
}
