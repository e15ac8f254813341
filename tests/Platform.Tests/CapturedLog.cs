using System.Collections.Concurrent;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Tests;

/// <summary>
/// Collects the platform log lines that contain a marker, from creation until dispose. The log is shared by tests
/// running in parallel, so the marker (a test's own folder, say) keeps other tests' lines out.
/// </summary>
public sealed class CapturedLog : ILogSink, IDisposable
{
    private readonly string _marker;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    /// <summary>Starts collecting the lines that contain <paramref name="marker"/>.</summary>
    public CapturedLog(string marker)
    {
        _marker = marker;
        Log.AddSink(this);
    }

    /// <summary>The warning lines collected so far.</summary>
    public string[] Warnings => [.. _lines.Where(line => line.Level == LogLevel.Warning).Select(line => line.Message)];

    /// <summary>The error lines collected so far.</summary>
    public string[] Errors => [.. _lines.Where(line => line.Level == LogLevel.Error).Select(line => line.Message)];

    /// <summary>Every line collected so far.</summary>
    public string[] Lines => [.. _lines.Select(line => line.Message)];

    /// <summary>Takes one line.</summary>
    public void Write(LogLevel level, string message)
    {
        if (message.Contains(_marker, StringComparison.Ordinal))
        {
            _lines.Enqueue((level, message));
        }
    }

    /// <summary>Stops collecting.</summary>
    public void Dispose() => Log.RemoveSink(this);
}
