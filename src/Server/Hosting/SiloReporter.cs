using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>Reports this silo to the cluster's directory at an interval, so that other silos can send players here.</summary>
internal sealed class SiloReporter(IGrainFactory grains, ClusterServerList list, TimeProvider time, IHostApplicationLifetime lifetime, ILogger<SiloReporter> logger, TimeSpan interval) : BackgroundService
{
    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // No report is begun once the application stops: the silo stops with it, and a call it meets while it stops
        // fails with an error of its own. A report under way is awaited (for at most one interval) rather than left
        // behind, so that none is still on its way when the silo stops after this service.
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken, lifetime.ApplicationStopping);
        using var timer = new PeriodicTimer(interval, time);
        do
        {
            try
            {
                if (list.Report() is { } report)
                {
                    await grains.GetGrain<ISiloDirectoryGrain>(0).Report(report).WaitAsync(interval, time, CancellationToken.None);
                }
            }
            catch (Exception e) when (e is TimeoutException or OrleansException)
            {
                // A report lost while the directory moves to another silo is made again at the next tick.
                logger.LogDebug(e, "The silo's report to the directory failed");
            }
            catch (Exception e) when (!stopping.IsCancellationRequested)
            {
                // Any other failure is a fault worth a line, but never a reason to stop serving the players here.
                logger.LogError(e, "The silo's report to the directory failed unexpectedly");
            }
        }
        while (await WaitAsync(timer, stopping.Token));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
