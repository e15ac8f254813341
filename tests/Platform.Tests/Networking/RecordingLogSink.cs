using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Tests.Networking;

/// <summary>Records platform log lines while it is alive.</summary>
public sealed class RecordingLogSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    /// <summary>Starts recording.</summary>
    public RecordingLogSink() => Log.AddSink(this);

    /// <summary>The lines written so far.</summary>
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

    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }

    /// <summary>Stops recording.</summary>
    public void Dispose() => Log.RemoveSink(this);
}
