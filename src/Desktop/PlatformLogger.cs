using Microsoft.Extensions.Logging;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Desktop;

/// <summary>One category of the embedded server's log, written to the platform log from warnings up.</summary>
public sealed class PlatformLogger(string category) : ILogger
{
    /// <inheritdoc />
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    /// <inheritdoc />
    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

    /// <inheritdoc />
    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }

        var text = $"Local server ({category}): {formatter(state, exception)}";
        if (exception != null)
        {
            text += " " + exception.Message;
        }

        if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error)
        {
            Ninefold.Platform.Diagnostics.Log.Error(text);
        }
        else
        {
            Ninefold.Platform.Diagnostics.Log.Warning(text);
        }
    }
}
