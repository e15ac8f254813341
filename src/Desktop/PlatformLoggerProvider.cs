using Microsoft.Extensions.Logging;

namespace Ninefold.Desktop;

/// <summary>Sends the embedded server's warnings and errors to the platform log.</summary>
public sealed class PlatformLoggerProvider : ILoggerProvider
{
    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new PlatformLogger(categoryName);

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
