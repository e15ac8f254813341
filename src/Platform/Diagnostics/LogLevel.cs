namespace Ninefold.Platform.Diagnostics;

/// <summary>Severity of a platform log line.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
