using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Server.Accounts;
using Ninefold.Server.Connections;
using Ninefold.Server.Content;
using Ninefold.Server.Storage;

using Orleans;
using Orleans.Hosting;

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
        var bind = ParseBindAddress(options.BindAddress);
        CheckPorts(options);
        var certificate = LoadCertificate(options);
        if (certificate == null && !IPAddress.IsLoopback(bind))
        {
            throw new InvalidOperationException(
                $"The web endpoint serves plain HTTP on loopback only, and the game ports plain ws; {options.BindAddress} is not loopback. Set CertificatePath to serve HTTPS and wss there, or bind 127.0.0.1.");
        }

        var openFiles = OpenFilesLimit.Read();
        var maximumConnections = OpenFilesLimit.Fit(options.MaximumConnections, openFiles);
        var content = GameContent.Load(options.ContentFolder ?? GameContent.DefaultFolder);
        var store = SqliteGameStore.Open(options.DatabasePath);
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
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(10));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(content);
        builder.Services.AddSingleton<StarterKit>();
        builder.Services.AddSingleton<IGameStore>(store);
        builder.Services.AddSingleton(new GameRules { Cheats = options.Cheats, AdRewardsPerDay = options.AdRewardsPerDay });
        builder.Services.AddSingleton<IReplayCache>(s => new SqliteReplayCache(store, s.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(s => new DeviceTokenValidator(s.GetRequiredService<IReplayCache>(), s.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(s => new ConnectionLimits(
            options, maximumConnections, s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionLimits>()));
        builder.Services.AddSingleton<GameRequestHandler>();
        options.ConfigureServices?.Invoke(builder.Services);

        ListenOptions? web = null;
        var games = new List<(GameServerEntry Entry, ListenOptions Listen)>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;

            // Kestrel's own caps stand behind the handler's: they keep the process within its open files even when
            // connections never get as far as a request the handler could refuse. The upgraded cap has room over the
            // handler's, as a slot is given back a moment before Kestrel counts the connection closed.
            kestrel.Limits.MaxConcurrentUpgradedConnections = maximumConnections + 64;
            kestrel.Limits.MaxConcurrentConnections = OpenFilesLimit.PendingAllowance(maximumConnections);
            kestrel.Listen(bind, options.WebPort, listen =>
            {
                GateSockets(listen);
                if (certificate != null)
                {
                    listen.UseHttps(certificate);
                }

                web = listen;
            });
            foreach (var entry in options.Servers)
            {
                kestrel.Listen(bind, entry.Port, listen =>
                {
                    // The heartbeat watches the upgraded HTTP/1.1 stream (see WatchedUpgrade).
                    listen.Protocols = HttpProtocols.Http1;
                    GateSockets(listen);
                    if (certificate != null)
                    {
                        listen.UseHttps(certificate);
                    }

                    games.Add((entry, listen));
                });
            }
        });
        builder.UseOrleans(silo => silo.UseLocalhostClustering(
            siloPort,
            gatewayPort: 0,
            primarySiloEndpoint: options.PrimarySiloPort != 0 ? new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort) : null,
            serviceId: options.ServiceId,
            clusterId: options.ClusterId));

        var app = builder.Build();
        var time = app.Services.GetRequiredService<TimeProvider>();
        app.Use((context, next) =>
        {
            if (context.Features.Get<IHttpUpgradeFeature>() is { } upgrade)
            {
                context.Features.Set<IHttpUpgradeFeature>(new WatchedUpgrade(upgrade, time));
            }

            return next(context);
        });

        // With a timeout set the socket pings rather than sending one-way pongs, so a live client answers; the
        // heartbeat closes a silent one with a reason well before the socket's own timeout would cut it off.
        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = options.HeartbeatTimeout / 3,
            KeepAliveTimeout = options.HeartbeatTimeout * 2,
        });
        var handler = app.Services.GetRequiredService<GameRequestHandler>();
        app.Run(handler.HandleAsync);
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

        var host = PublicHost(options, bind);
        var scheme = certificate != null ? GameServerAddress.Secure : GameServerAddress.Plain;
        var servers = games
            .Select(g => new ServerListEntry(g.Entry.Id, g.Entry.Name, g.Entry.Status, host, g.Listen.IPEndPoint!.Port, scheme))
            .Select(s => s with { Audiences = Audiences(s, bind) })
            .ToList();
        var webPort = web!.IPEndPoint!.Port;
        var serverListUrl = new Uri($"{(certificate != null ? "https" : "http")}://{ServerListEntry.FormatHost(host)}:{webPort}/server_info");
        handler.Bind(webPort, servers.ToDictionary(s => s.Port), ServerListDocument.Build(servers));
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GameServerHost));
        logger.LogInformation("Listening: the server list at {Url}, {Servers}", serverListUrl, string.Join(", ", servers.Select(s => $"{s.Name} on {s.WebSocketUri}")));
        LogLimits(logger, options, openFiles, maximumConnections);
        return new RunningGameServer(app, webPort, siloPort, serverListUrl, servers);
    }

    // Counts every TCP connection by its address before Kestrel reads from it, and drops one over the address's share
    // at once (see ConnectionLimits.TryAccept).
    private static void GateSockets(ListenOptions listen) => listen.Use(next =>
    {
        var limits = listen.ApplicationServices.GetRequiredService<ConnectionLimits>();
        return async connection =>
        {
            if ((connection.RemoteEndPoint as IPEndPoint)?.Address is not { } remote)
            {
                await next(connection);
                return;
            }

            if (!limits.TryAccept(remote))
            {
                connection.Abort();
                return;
            }

            try
            {
                await next(connection);
            }
            finally
            {
                limits.ReleaseAccepted(remote);
            }
        };
    });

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
            return;
        }

        logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss ";
        });
        logging.SetMinimumLevel(LogLevel.Information);
        logging.AddFilter("Orleans", LogLevel.Warning);
        logging.AddFilter("Microsoft", LogLevel.Warning);

        // Kestrel warns once per connection it turns away at its cap; the server sums refusals up itself.
        logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);

        // A start that fails is reported by the caller in one sentence; the host's own line would repeat it with a stack trace.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
    }

    private static IPAddress ParseBindAddress(string text)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        // An IPv4 address written in its IPv6 form is the same address; a socket binds it only in the IPv4 form.
        return IPAddress.TryParse(text, out var address)
            ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address)
            : throw new InvalidOperationException($"BindAddress must be an IP address (for example 127.0.0.1 or 0.0.0.0), not \"{text}\".");
    }

    private static void CheckPorts(GameServerOptions options)
    {
        if (options.Servers.Count == 0)
        {
            throw new InvalidOperationException("There must be at least one game server entry.");
        }

        if (options.Servers.Select(s => s.Id).Distinct().Count() != options.Servers.Count)
        {
            throw new InvalidOperationException("Each game server entry needs its own id.");
        }

        var fixedPorts = options.Servers.Select(s => s.Port).Append(options.WebPort).Where(p => p != 0).ToList();
        if (fixedPorts.Distinct().Count() != fixedPorts.Count)
        {
            throw new InvalidOperationException("The web port and every game port must differ.");
        }
    }

    // A player on the server's own machine may reach it by any loopback name; a server that listens on every address
    // listens on loopback too. The names of other hosts never count: a token for them is for another server.
    private static IReadOnlyCollection<string> Audiences(ServerListEntry server, IPAddress bind)
    {
        var audiences = new HashSet<string>(StringComparer.Ordinal) { server.Address };
        if (IPAddress.IsLoopback(bind) || bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any))
        {
            foreach (var loopback in GameServerAddress.LoopbackHosts)
            {
                audiences.Add(GameServerAddress.Format(server.Scheme, loopback, server.Port));
            }
        }

        return audiences;
    }

    private static string PublicHost(GameServerOptions options, IPAddress bind)
    {
        if (options.PublicHost is { Length: > 0 } host)
        {
            return host;
        }

        return bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? Dns.GetHostName() : bind.ToString();
    }

    private static X509Certificate2? LoadCertificate(GameServerOptions options)
    {
        if (options.CertificatePath is not { Length: > 0 } path)
        {
            return null;
        }

        try
        {
            if (options.CertificateKeyPath is not { Length: > 0 } keyPath)
            {
                return X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);
            }

            return options.CertificatePassword is { Length: > 0 } password
                ? X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath)
                : X509Certificate2.CreateFromPemFile(path, keyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            throw new InvalidOperationException($"The certificate {path} cannot be loaded: {e.Message}", e);
        }
    }
}
