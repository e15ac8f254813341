using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Raylib.Tests.Support;

/// <summary>Collects the platform log lines written while it is alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    /// <summary>Starts collecting.</summary>
    public LogCapture()
    {
        Log.AddSink(this);
    }

    /// <summary>The lines collected so far that contain a text (other tests log at the same time).</summary>
    public List<(LogLevel Level, string Message)> LinesContaining(string text)
    {
        lock (_gate)
        {
            return _lines.Where(line => line.Message.Contains(text, StringComparison.Ordinal)).ToList();
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }

    /// <inheritdoc />
    public void Dispose() => Log.RemoveSink(this);
}
