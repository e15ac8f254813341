using System.Net.WebSockets;

using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Server.Connections;
using Ninefold.Server.Storage;

using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>
/// Runs the game's connections that the game ports' <see cref="OpeningExchange"/> upgraded, and answers the web
/// port's requests: the server list at "/server_info" and the operator's requests under "/admin"; everything else is
/// 404.
/// </summary>
internal sealed class GameRequestHandler
{
    private readonly TaskCompletionSource<Bindings> _bindings = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly IGrainFactory _grains;
    private readonly DeviceTokenValidator _validator;
    private readonly ConnectionOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<GameRequestHandler> _logger;
    private readonly ILogger<GameConnection> _connectionLogger;
    private readonly PulseSchedule _pulse;
    private readonly ModerationStore _moderation;
    private readonly AdminEndpoint _admin;
    private readonly ClusterServerList _serverList;

    /// <summary>A handler over the server's services; it answers once <see cref="Bind"/> has told it the ports.</summary>
    public GameRequestHandler(IGrainFactory grains, DeviceTokenValidator validator, ConnectionOptions options, IHostApplicationLifetime lifetime, TimeProvider time, ILoggerFactory loggers, ModerationStore moderation, AdminEndpoint admin, ClusterServerList serverList)
    {
        _serverList = serverList;
        _moderation = moderation;
        _admin = admin;
        _grains = grains;
        _validator = validator;
        _options = options;
        _time = time;
        _logger = loggers.CreateLogger<GameRequestHandler>();
        _connectionLogger = loggers.CreateLogger<GameConnection>();
        _pulse = new PulseSchedule(options, time, lifetime.ApplicationStopping);
    }

    /// <summary>Tells the handler the bound ports, once the server listens.</summary>
    public void Bind(int webPort, IReadOnlyDictionary<int, ServerListEntry> gamePorts) =>
        _bindings.TrySetResult(new Bindings(webPort, gamePorts));

    /// <summary>The game server on <paramref name="port"/>, once the server listens; none for another port.</summary>
    public async Task<ServerListEntry?> GameServerAsync(int port, CancellationToken cancellationToken)
    {
        var bindings = await _bindings.Task.WaitAsync(cancellationToken);
        return bindings.GamePorts.GetValueOrDefault(port);
    }

    /// <summary>Runs the game's connection over an upgraded <paramref name="socket"/> until it ends or the server stops.</summary>
    public Task RunGameAsync(WebSocket socket, ActivityStream transport, ConnectionSlot slot, ServerListEntry server) =>
        new GameConnection(socket, transport, slot, server, _grains, _validator, _moderation, _options, _time, _pulse, _connectionLogger).RunAsync();

    /// <summary>Answers one request on the web port.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        var bindings = await _bindings.Task.WaitAsync(context.RequestAborted);
        var port = context.Connection.LocalPort;
        if (port == bindings.WebPort && HttpMethods.IsGet(context.Request.Method) && context.Request.Path == "/server_info")
        {
            context.Response.ContentType = "application/json";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.Body.WriteAsync(await _serverList.DocumentAsync(), context.RequestAborted);
            return;
        }

        if (port == bindings.WebPort && context.Request.Path.StartsWithSegments(AdminEndpoint.Prefix))
        {
            await _admin.HandleAsync(context);
            return;
        }

        _logger.LogDebug("No page at {Method} {Path} on port {Port}", context.Request.Method, context.Request.Path, port);
        context.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    private sealed record Bindings(int WebPort, IReadOnlyDictionary<int, ServerListEntry> GamePorts);
}
