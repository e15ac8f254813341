using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ninefold.Testing;

/// <summary>A loopback web endpoint that answers GET /server_info with a document and status the test sets.</summary>
public sealed class ServerListEndpoint : IAsyncDisposable
{
    private WebApplication? _app;
    private int _requests;

    private ServerListEndpoint()
    {
    }

    /// <summary>The address of the document.</summary>
    public string Url { get; private set; } = string.Empty;

    /// <summary>The body served.</summary>
    public string Body { get; set; } = "{}";

    /// <summary>The HTTP status served.</summary>
    public int Status { get; set; } = 200;

    /// <summary>When set, each answer waits for it to complete: a test sees the client while its fetch is under way.</summary>
    public TaskCompletionSource? Hold { get; set; }

    /// <summary>How many requests arrived.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>A document listing servers ("id:name:status:port" each) with the one to preselect.</summary>
    public static string Document(int lastLogin, params string[] servers)
    {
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
        var endpoint = new ServerListEndpoint();
        (endpoint._app, var port) = await LoopbackWebApp.StartAsync(app => app.MapGet("/server_info", endpoint.ServeAsync));
        endpoint.Url = $"http://127.0.0.1:{port}/server_info";
        return endpoint;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            await LoopbackWebApp.StopAsync(_app);
        }
    }

    private async Task ServeAsync(HttpContext context)
    {
        Interlocked.Increment(ref _requests);
        if (Hold is { } hold)
        {
            await hold.Task.WaitAsync(context.RequestAborted);
        }

        context.Response.StatusCode = Status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(Body);
    }
}
