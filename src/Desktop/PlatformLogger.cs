using Microsoft.Extensions.Logging;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Desktop;

/// <summary>
/// One category of the embedded server's log, written to the platform log from warnings up. Two kinds of the silo's
/// warnings speak to a server's operator about the machine, and in the game they are about the player's computer: the
/// note that the process runs the workstation garbage collector is a debug line (a game shares the computer with its
/// player, so it chooses that collector on purpose), and the watchdog's word that its checks ran late (the computer
/// was busy, as it is while the game starts) an info line, kept in the file and off the console.
/// </summary>
public sealed class PlatformLogger(string category) : ILogger
{
    private const string SiloCategory = "Orleans.Runtime.Silo";
    private const string WatchdogCategory = "Orleans.Runtime.Watchdog";
    private const int GarbageCollectorNote = 100405;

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

        if (eventId.Id == GarbageCollectorNote && category == SiloCategory)
        {
            Ninefold.Platform.Diagnostics.Log.Debug(text);
        }
        else if (category == WatchdogCategory && logLevel == Microsoft.Extensions.Logging.LogLevel.Warning)
        {
            Ninefold.Platform.Diagnostics.Log.Info(text);
        }
        else if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error)
        {
            Ninefold.Platform.Diagnostics.Log.Error(text);
        }
        else
        {
            Ninefold.Platform.Diagnostics.Log.Warning(text);
        }
    }
}
