using Microsoft.Extensions.DependencyInjection;

using Ninefold.Server.Hosting;
using Ninefold.Testing;

using Orleans.Runtime;

namespace Ninefold.Server.Tests.Support;

/// <summary>Silos that share one database: on PostgreSQL they form their cluster through it, with no silo's address given.</summary>
public static class SharedDatabase
{
    /// <summary>Sets <paramref name="options"/> to keep the game's state in the PostgreSQL database <paramref name="postgres"/>; none leaves them on SQLite.</summary>
    public static void Use(GameServerOptions options, string? postgres)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (postgres != null)
        {
            options.Store = GameServerOptions.PostgresStore;
            options.PostgresConnection = postgres;
        }
    }

    /// <summary>A server on its own ports keeping its state in the PostgreSQL database <paramref name="postgres"/>, with <paramref name="configure"/>'s other settings.</summary>
    public static Task<TestServer> StartSiloAsync(string postgres, Action<GameServerOptions>? configure = null) => TestServer.StartAsync(o =>
    {
        configure?.Invoke(o);
        Use(o, postgres);
    });

    /// <summary>
    /// Waits until <paramref name="server"/>'s silo counts <paramref name="count"/> active silos. Membership news travels
    /// between silos on their own schedule: this waits for it, with a bound only for a cluster that never forms.
    /// </summary>
    public static async Task WaitForSilosAsync(TestServer server, int count)
    {
        ArgumentNullException.ThrowIfNull(server);
        var oracle = server.Running.Services.GetRequiredService<ISiloStatusOracle>();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (oracle.GetApproximateSiloStatuses(onlyActive: true).Count != count)
        {
            await Task.Delay(20, timeout.Token);
        }
    }
}
