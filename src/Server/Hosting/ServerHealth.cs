using System.Data.Common;

using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;

using Ninefold.Server.Storage;

using Orleans.Runtime;

namespace Ninefold.Server.Hosting;

/// <summary>
/// Answers "/healthz" and "/readyz" on the web port for a process supervisor or a load balancer. "/healthz" is 200
/// for as long as the process answers at all; "/readyz" is 200 only while the silo is active, the database answers a
/// query and the game ports listen, and 503 with the first reason that fails (one line of text) otherwise, including
/// from the moment the server starts stopping.
/// </summary>
internal sealed class ServerHealth
{
    private readonly ISiloStatusOracle _silo;
    private readonly IHostApplicationLifetime _lifetime;
    private readonly StoreDatabase _database;
    private volatile int _webPort;

    /// <summary>A health endpoint over the silo's status, the server's lifetime and <paramref name="database"/>.</summary>
    public ServerHealth(ISiloStatusOracle silo, IHostApplicationLifetime lifetime, StoreDatabase database)
    {
        _silo = silo;
        _lifetime = lifetime;
        _database = database;
    }

    /// <summary>The bound port of the web endpoint once every port listens, 0 before.</summary>
    public int WebPort => _webPort;

    /// <summary>Tells the endpoint that every port listens, the web endpoint on <paramref name="webPort"/>.</summary>
    public void Listening(int webPort) => _webPort = webPort;

    /// <summary>Answers a health request on the web port and passes every other request on.</summary>
    public Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        var webPort = _webPort;
        if (webPort == 0 || context.Connection.LocalPort != webPort || !HttpMethods.IsGet(context.Request.Method))
        {
            return next(context);
        }

        return context.Request.Path.Value switch
        {
            "/healthz" => AnswerAsync(context, null),
            "/readyz" => AnswerAsync(context, NotReadyReason()),
            _ => next(context),
        };
    }

    /// <summary>Why the server does not take players now, or null when it does.</summary>
    public string? NotReadyReason()
    {
        if (_lifetime.ApplicationStopping.IsCancellationRequested)
        {
            return "the server is stopping";
        }

        if (_webPort == 0)
        {
            return "the game ports do not listen yet";
        }

        if (_silo.CurrentStatus != SiloStatus.Active)
        {
            return $"the silo is {_silo.CurrentStatus.ToString().ToLowerInvariant()}, not active";
        }

        try
        {
            _database.Check();
        }
        catch (DbException e)
        {
            return $"the database does not answer: {e.Message.ReplaceLineEndings(" ")}";
        }

        return null;
    }

    private static async Task AnswerAsync(HttpContext context, string? notReady)
    {
        context.Response.StatusCode = notReady == null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync((notReady ?? "ok") + "\n", context.RequestAborted);
    }
}
