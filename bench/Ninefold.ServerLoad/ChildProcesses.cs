using System.Diagnostics;

namespace Ninefold.ServerLoad;

/// <summary>What the load tool's child processes share: how one is asked to quit.</summary>
internal static class ChildProcesses
{
    /// <summary>Tells <paramref name="process"/> to quit on its standard input, kills it after 30 s without an end, and lets it go.</summary>
    public static async ValueTask QuitAsync(Process process)
    {
        if (!process.HasExited)
        {
            try
            {
                await process.StandardInput.WriteLineAsync("quit");
                await process.StandardInput.FlushAsync();
            }
            catch (IOException)
            {
                // The child has gone already.
            }

            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await process.WaitForExitAsync(grace.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }

        process.Dispose();
    }
}
