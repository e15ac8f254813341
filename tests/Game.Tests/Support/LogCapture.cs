using Ninefold.Platform.Diagnostics;

namespace Ninefold.Game.Tests.Support;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    /// <summary>Starts collecting.</summary>
    public LogCapture()
    {
        Log.AddSink(this);
    }

    /// <summary>The lines so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The messages so far.</summary>
    public IReadOnlyList<string> Messages => [.. Lines.Select(l => l.Message)];

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    /// <inheritdoc />
    public void Dispose() => Log.RemoveSink(this);
}
