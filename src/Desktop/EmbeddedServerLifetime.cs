using Microsoft.Extensions.Hosting;

namespace Ninefold.Desktop;

/// <summary>
/// The lifetime of the server inside the game: it neither waits for nor watches the console, so SIGTERM and Ctrl+C
/// reach the game, which stops the server itself when it quits.
/// </summary>
public sealed class EmbeddedServerLifetime : IHostLifetime
{
    /// <inheritdoc />
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <inheritdoc />
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
