/*
 * Serves one JSON document over real HTTP on a loopback port, so that code which downloads a
 * server list can be run against it. StartAsync starts the web app and hands back the object that
 * holds its address. The handler reads Status and Body anew on each request, so a test can change
 * them between requests, and Document builds a body in the shape of a server list.
 */
using System.Net;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ninefold.Game.Tests.Support;

/// <summary>A loopback web endpoint that answers GET /server_info with a document and status the test sets.</summary>
public sealed class ServerListEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServerListEndpoint(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>The address of the document.</summary>
    public string Url { get; }

    /// <summary>The body served.</summary>
    public string Body { get; set; } = "{}";

    /// <summary>The HTTP status served.</summary>
    public int Status { get; set; } = 200;

    /// <summary>How many requests arrived.</summary>
    public int Requests { get; private set; }

    /// <summary>A document listing servers ("id:name:status:port" each) with the one to preselect.</summary>
    public static string Document(int lastLogin, params string[] servers)
    {
        // The parts go into the JSON unescaped, so a name must hold no colon or quote.
        // "1:Story:1:7001" gives id 1, name Story, status 1 and port 7001.
        var entries = servers.Select(s =>
        {
            var parts = s.Split(':');
            return $"{{\"id\":{parts[0]},\"name\":\"{parts[1]}\",\"status\":{parts[2]},\"host\":\"127.0.0.1\",\"port\":{parts[3]}}}";
        });
        return $"{{\"server_info\":{{\"servers\":[{string.Join(",", entries)}],\"last_login\":{lastLogin}}}}}";
    }

    /// <summary>Starts the endpoint.</summary>
    public static async Task<ServerListEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so endpoints running side by side do not
        // collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handler captures this variable, which can be filled only after the start, when the
        // bound port is known. Callers learn the address from the returned object, so their
        // requests come after that.
        ServerListEndpoint? endpoint = null;
        app.MapGet("/server_info", async (HttpContext context) =>
        {
            endpoint!.Requests++;
            context.Response.StatusCode = endpoint.Status;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(endpoint.Body);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        endpoint = new ServerListEndpoint(app, address.TrimEnd('/') + "/server_info");
        return endpoint;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
