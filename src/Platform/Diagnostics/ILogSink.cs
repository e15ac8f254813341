namespace Ninefold.Platform.Diagnostics;

/// <summary>Receives every line written to the platform log.</summary>
public interface ILogSink
{
    /// <summary>Takes one log line; called on the thread that wrote it.</summary>
    void Write(LogLevel level, string message);
}
