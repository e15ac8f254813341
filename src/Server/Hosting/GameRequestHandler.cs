using System.Net;

using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Server.Connections;
using Ninefold.Server.Storage;

using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>
/// Answers every request by the port it came in on: a game port takes the game's WebSocket at "/", the web port
/// serves the server list at "/server_info" and the operator's requests under "/admin"; everything else is 404. A
/// game connection past the connection limits is refused with 503 before it is upgraded.
/// </summary>
internal sealed class GameRequestHandler
{
    private readonly TaskCompletionSource<Bindings> _bindings = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly IGrainFactory _grains;
    private readonly DeviceTokenValidator _validator;
    private readonly ConnectionOptions _options;
    private readonly ConnectionLimits _limits;
    private readonly IHostApplicationLifetime _lifetime;
    private readonly TimeProvider _time;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger<GameRequestHandler> _logger;
    private readonly ModerationStore _moderation;
    private readonly AdminEndpoint _admin;

    /// <summary>A handler over the server's services; it answers once <see cref="Bind"/> has told it the ports.</summary>
    public GameRequestHandler(IGrainFactory grains, DeviceTokenValidator validator, ConnectionOptions options, ConnectionLimits limits, IHostApplicationLifetime lifetime, TimeProvider time, ILoggerFactory loggers, ModerationStore moderation, AdminEndpoint admin)
    {
        _moderation = moderation;
        _admin = admin;
        _grains = grains;
        _validator = validator;
        _options = options;
        _limits = limits;
        _lifetime = lifetime;
        _time = time;
        _loggers = loggers;
        _logger = loggers.CreateLogger<GameRequestHandler>();
    }

    /// <summary>Tells the handler the bound ports, once the server listens, and where the server list as it stands comes from.</summary>
    public void Bind(int webPort, IReadOnlyDictionary<int, ServerListEntry> gamePorts, Func<byte[]> serverList) =>
        _bindings.TrySetResult(new Bindings(webPort, gamePorts, serverList));

    /// <summary>Answers one request.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        var bindings = await _bindings.Task.WaitAsync(context.RequestAborted);
        var port = context.Connection.LocalPort;
        if (bindings.GamePorts.TryGetValue(port, out var server))
        {
            if (context.Request.Path == "/" && context.WebSockets.IsWebSocketRequest)
            {
                var waiting = context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(GameEndpoints.Waiting, out var item) == true ? item as WaitingSocket : null;
                using var slot = _limits.TryOpen(context.Connection.RemoteIpAddress ?? IPAddress.None, waiting);
                if (slot == null)
                {
                    ServerMetrics.Refused("server_full");
                    context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                    context.Response.Headers.RetryAfter = "30";
                    await context.Response.WriteAsync("The server is full just now. Try again in a little while.");
                    return;
                }

                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                var transport = (context.Features.Get<IHttpUpgradeFeature>() as WatchedUpgrade)?.Stream;
                var connection = new GameConnection(socket, transport, slot, server, _grains, _validator, _moderation, _options, _time, _loggers.CreateLogger<GameConnection>());
                await connection.RunAsync(_lifetime.ApplicationStopping);
                return;
            }

            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This port takes the game's WebSocket connection at /.");
            return;
        }

        if (port == bindings.WebPort && HttpMethods.IsGet(context.Request.Method) && context.Request.Path == "/server_info")
        {
            context.Response.ContentType = "application/json";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.Body.WriteAsync(bindings.ServerList(), context.RequestAborted);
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

    private sealed record Bindings(int WebPort, IReadOnlyDictionary<int, ServerListEntry> GamePorts, Func<byte[]> ServerList);
}
