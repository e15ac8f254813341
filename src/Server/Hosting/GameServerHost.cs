using System.Net;
using System.Net.Sockets;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Server.Accounts;
using Ninefold.Server.Battles;
using Ninefold.Server.Connections;
using Ninefold.Server.Content;
using Ninefold.Server.Storage;

using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;

namespace Ninefold.Server.Hosting;

/// <summary>
/// Starts the game server: Kestrel with the web endpoint and one WebSocket endpoint per game port (HTTPS and wss when
/// a certificate is set, plain only on loopback), and an Orleans silo in the same process that holds the game's state. The standalone program and the client's embedded server both
/// start it here.
/// </summary>
public static class GameServerHost
{
    /// <summary>
    /// Checks <paramref name="options"/>, opens the database and the content, starts listening and returns once
    /// connections are taken. Throws <see cref="InvalidOperationException"/> with a readable message for settings that
    /// cannot work (plain HTTP on a public address, clashing ports, a missing certificate).
    /// </summary>
    public static async Task<RunningGameServer> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var bind = ServerAddresses.ParseBind(options.BindAddress);
        ServerAddresses.CheckPorts(options);
        var certificate = ServerCertificate.Load(options);
        if (certificate == null && !IPAddress.IsLoopback(bind))
        {
            throw new InvalidOperationException(
                $"The web endpoint serves plain HTTP on loopback only, and the game ports plain ws; {options.BindAddress} is not loopback. Set CertificatePath to serve HTTPS and wss there, or bind 127.0.0.1.");
        }

        var openFiles = OpenFilesLimit.Read();
        var maximumConnections = OpenFilesLimit.Fit(options.MaximumConnections, openFiles);
        var content = GameContent.Load(options.ContentFolder ?? GameContent.DefaultFolder);
        var database = Database(options);

        // A restore replaces the SQLite file only while no server holds it; a shared database is the operator's to back up.
        var inUse = database is SqliteDatabase sqlite ? DatabaseInUse.ByServer(sqlite.FullPath) : null;
        GameStore store;
        try
        {
            store = GameStore.Open(database);
        }
        catch
        {
            inUse?.Dispose();
            (database as IDisposable)?.Dispose();
            throw;
        }

        // The silo cannot listen on port 0; a chosen port stays held until the silo listens on it.
        using var reservedSiloPort = options.SiloPort == 0 ? FreePort.Reserve() : null;
        var siloPort = reservedSiloPort?.Port ?? options.SiloPort;

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GameServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        ConfigureLogging(builder.Logging, options);
        AddServices(builder.Services, options, content, store, maximumConnections);
        AddModeration(builder.Services, options, store.Database, inUse);
        var endpoints = new GameEndpoints();
        builder.WebHost.ConfigureKestrel(kestrel => endpoints.Configure(kestrel, options, bind, certificate, maximumConnections));
        builder.UseOrleans(silo => Cluster(silo, options, store.Database, siloPort));

        // Registered after the silo, so that it starts once the silo takes grain calls.
        builder.Services.AddHostedService(s => new SiloReporter(
            s.GetRequiredService<IGrainFactory>(), s.GetRequiredService<ClusterServerList>(), s.GetRequiredService<TimeProvider>(), s.GetRequiredService<IHostApplicationLifetime>(),
            s.GetRequiredService<ILogger<SiloReporter>>(), options.SiloReportInterval));
        var app = builder.Build();
        // A server that has stopped no longer writes: a restore may go ahead before the process exits.
        app.Lifetime.ApplicationStopped.Register(() => inUse?.Dispose());
        var handler = UsePipeline(app, options);
        await StartListeningAsync(app, options, cancellationToken);

        var host = ServerAddresses.PublicHost(options, bind);
        var scheme = certificate != null ? GameServerAddress.Secure : GameServerAddress.Plain;
        var servers = endpoints.GamePorts
            .Select(g => new ServerListEntry(g.Entry.Id, g.Entry.Name, g.Entry.Status, host, g.Port, scheme))
            .Select(s => s with { Audiences = ServerAddresses.Audiences(s, bind) })
            .ToList();
        var webPort = endpoints.WebPort;
        var serverListUrl = new Uri($"{(certificate != null ? "https" : "http")}://{ServerListEntry.FormatHost(host)}:{webPort}/server_info");
        app.Services.GetRequiredService<ClusterServerList>().Publish(
            app.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress.ToParsableString(), servers);
        handler.Bind(webPort, servers.ToDictionary(s => s.Port));
        app.Services.GetRequiredService<ServerHealth>().Listening(webPort);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GameServerHost));
        logger.LogInformation("Listening: the server list at {Url}, {Servers}", serverListUrl, string.Join(", ", servers.Select(s => $"{s.Name} on {s.WebSocketUri}")));
        LogLimits(logger, options, openFiles, maximumConnections);
        Rehearse(content, options, app.Services, logger);
        return new RunningGameServer(app, store, webPort, siloPort, serverListUrl, servers);
    }

    // The rules' code is run through once beside the first connections rather than by the first battles, which would
    // all wait on it together, and the grains' copiers and codecs are made then too. The start does not wait for it: a
    // player signs in and sets a formation before a battle.
    private static void Rehearse(GameContent content, GameServerOptions options, IServiceProvider services, ILogger logger)
    {
        var stopping = services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        _ = Task.Run(() =>
        {
            try
            {
                BattleRehearsal.Play(content.Catalog, options.MaximumHeroesPerSide);
                SerializationWarmUp.Run(services, stopping);
            }
            catch (ObjectDisposedException) when (stopping.IsCancellationRequested)
            {
                // A server stopped within moments of its start has let go of its services: nothing is left to prepare.
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or Orleans.Serialization.CodecNotFoundException)
            {
                logger.LogError(e, "The battle played at start failed");
            }
        });
    }

    // Each area gets its own settings; only the host reads GameServerOptions.
    private static void AddServices(IServiceCollection services, GameServerOptions options, GameContent content, GameStore store, int maximumConnections)
    {
        var connections = options.ForConnections();
        services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(10));
        services.AddSingleton(options.ForBattles());
        services.AddSingleton(options.ForAccounts());
        services.AddSingleton(connections);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(content);
        services.AddSingleton<StarterKit>();
        services.AddSingleton<AccountServices>();
        services.AddSingleton<IGameStore>(store);
        services.AddSingleton(new GameRules { Cheats = options.Cheats, AdRewardsPerDay = options.AdRewardsPerDay });
        services.AddSingleton<IReplayCache>(s => new StoreReplayCache(store, s.GetRequiredService<TimeProvider>()));
        services.AddSingleton(s => new DeviceTokenValidator(s.GetRequiredService<IReplayCache>(), s.GetRequiredService<TimeProvider>()));
        services.AddSingleton(s => new ConnectionLimits(
            connections, maximumConnections, PendingConnections(options, maximumConnections), s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionLimits>()));
        services.AddSingleton<GameRequestHandler>();
        services.AddSingleton<OpeningExchange>();
        services.AddSingleton(s => new ClusterServerList(
            s.GetRequiredService<IGrainFactory>(), s.GetRequiredService<ConnectionLimits>(), s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILogger<ClusterServerList>>(),
            options.BehindBalancer, options.SiloReportInterval * 3));
        services.AddSingleton(s => new ServerHealth(s.GetRequiredService<Orleans.Runtime.ISiloStatusOracle>(), s.GetRequiredService<IHostApplicationLifetime>(), store.Database));
        ServerTelemetry.AddServices(services);
        options.ConfigureServices?.Invoke(services);
    }

    // The hold on the database is made by the container, so the container lets go of it when the server goes away.
    private static void AddModeration(IServiceCollection services, GameServerOptions options, StoreDatabase database, DatabaseInUse? inUse)
    {
        if (inUse != null)
        {
            services.AddSingleton(_ => inUse);
        }

        services.AddSingleton(new ModerationStore(database));
        services.AddSingleton(s => new AdminEndpoint(
            s.GetRequiredService<IGrainFactory>(), s.GetRequiredService<ModerationStore>(), s.GetRequiredService<TimeProvider>(), options.AdminToken, s.GetRequiredService<ILogger<AdminEndpoint>>()));
    }

    /// <summary>The database <paramref name="options"/> choose: the SQLite file by default, or the shared PostgreSQL database.</summary>
    internal static StoreDatabase Database(GameServerOptions options) =>
        options.Store == GameServerOptions.PostgresStore
            ? new PostgresDatabase(options.PostgresConnection
                ?? throw new InvalidOperationException($"The {GameServerOptions.PostgresStore} store needs the setting {nameof(GameServerOptions.PostgresConnection)} (--postgres \"Host=…;Port=…;Database=…;Username=…\")."))
            : new SqliteDatabase(options.DatabasePath);

    // A silo on a database of its own is a cluster on loopback, joined by the port of its first silo; silos on a
    // shared database find each other in it, each at the address and port it writes there.
    private static void Cluster(ISiloBuilder silo, GameServerOptions options, StoreDatabase database, int siloPort)
    {
        silo.Configure<ClusterMembershipOptions>(m =>
        {
            m.ProbeTimeout = options.MembershipProbeTimeout;
            m.NumMissedProbesLimit = 3;
        });
        silo.Configure<GrainDirectoryOptions>(d => d.CacheSize = options.GrainDirectoryCacheSize);
        if (database is not PostgresDatabase shared)
        {
            silo.UseLocalhostClustering(
                siloPort,
                gatewayPort: 0,
                primarySiloEndpoint: options.PrimarySiloPort != 0 ? new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort) : null,
                serviceId: options.ServiceId,
                clusterId: options.ClusterId);
            return;
        }

        silo.Configure<ClusterOptions>(c =>
        {
            c.ClusterId = options.ClusterId;
            c.ServiceId = options.ServiceId;
        });
        silo.Configure<EndpointOptions>(e =>
        {
            e.AdvertisedIPAddress = IPAddress.Parse(options.SiloAddress);
            e.SiloPort = siloPort;
            e.GatewayPort = 0;
        });
        silo.UseAdoNetClustering(a =>
        {
            a.Invariant = "Npgsql";
            a.ConnectionString = shared.ConnectionString;
        });
    }

    // The open-files fit leaves room for the allowance; a budget set above it is held to it.
    private static int PendingConnections(GameServerOptions options, int maximumConnections)
    {
        var allowance = OpenFilesLimit.PendingAllowance(maximumConnections);
        return Math.Min(options.MaximumPendingConnections ?? allowance, allowance);
    }

    // The web port's pipeline; the game ports never reach it (see OpeningExchange).
    private static GameRequestHandler UsePipeline(WebApplication app, GameServerOptions options)
    {
        app.Use((context, next) =>
        {
            if (context.Features.Get<IConnectionItemsFeature>() is { } items)
            {
                items.Items[GameEndpoints.RequestSeen] = true;
            }

            return next(context);
        });
        var health = app.Services.GetRequiredService<ServerHealth>();
        app.Use(health.HandleAsync);
        ServerTelemetry.UseMetrics(app, () => health.WebPort, options.MetricsToken);
        var handler = app.Services.GetRequiredService<GameRequestHandler>();
        app.Run(handler.HandleAsync);
        return handler;
    }

    private static async Task StartListeningAsync(WebApplication app, GameServerOptions options, CancellationToken cancellationToken)
    {
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception e) when (e is IOException or SocketException or Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            await StopFailedStartAsync(app);
            throw new InvalidOperationException(
                $"The server cannot listen on {options.BindAddress}: {e.Message.TrimEnd('.')}. Check that the address belongs to this computer and that no other program uses the web, game or silo ports.", e);
        }
        catch
        {
            await StopFailedStartAsync(app);
            throw;
        }
    }

    // The silo may have started before Kestrel failed to bind; it is stopped before the services go away.
    private static async Task StopFailedStartAsync(WebApplication app)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await app.StopAsync(timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
        {
            // Stopping what never fully started is best effort; the start's own error is what is reported.
        }

        await app.DisposeAsync();
    }

    private static void LogLimits(ILogger logger, GameServerOptions options, long? openFiles, int maximumConnections)
    {
        if (maximumConnections < options.MaximumConnections)
        {
            logger.LogWarning(
                "MaximumConnections {Wanted} does not fit the limit of {OpenFiles} open files; the server holds at most {Connections} connections",
                options.MaximumConnections, openFiles, maximumConnections);
        }

        logger.LogInformation(
            "Open files limit: {OpenFiles}; connections at most {Connections} in total and {PerAddress} per address, {SignIns} sign-ins per address per minute, heartbeat {Heartbeat} s",
            openFiles?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown",
            maximumConnections,
            options.MaximumConnectionsPerAddress,
            options.SignInsPerAddressPerMinute,
            options.HeartbeatTimeout.TotalSeconds);
    }

    private static void ConfigureLogging(ILoggingBuilder logging, GameServerOptions options)
    {
        if (options.ConfigureLogging is { } configure)
        {
            configure(logging);
        }
        else
        {
            if (options.LogFormat == "json")
            {
                // One object a line with its time in UTC to the millisecond, as log collectors read it.
                logging.AddJsonConsole(console =>
                {
                    console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                    console.UseUtcTimestamp = true;
                    console.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
                });
            }
            else
            {
                logging.AddSimpleConsole(console =>
                {
                    console.SingleLine = true;
                    console.TimestampFormat = "HH:mm:ss ";
                });
            }
            logging.SetMinimumLevel(LogLevel.Information);
        }

        // The frameworks' information lines come per activation and per call (the silo's retry pipelines write two
        // for each grain activated): under load they would outweigh the game's own lines many times over. They hold
        // for every log, the embedding host's too.
        logging.AddFilter("Orleans", LogLevel.Warning);
        logging.AddFilter("Polly", LogLevel.Warning);
        logging.AddFilter("Microsoft", LogLevel.Warning);

        // The hosting's own lines are request lines below Warning and the start's failure, which the caller reports.
        // While the category is on, every request carries an activity and a log scope, and a game connection's
        // request lasts as long as the player stays: about 400 bytes held per idle connection.
        logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        // Kestrel warns once per connection it turns away at its cap; the server sums refusals up itself.
        logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);

        // A start that fails is reported by the caller in one sentence; the host's own line would repeat it with a stack trace.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
    }
}
