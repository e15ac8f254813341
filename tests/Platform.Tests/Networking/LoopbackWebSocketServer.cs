using System.Threading.Channels;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ninefold.Platform.Tests.Networking;

/// <summary>
/// A Kestrel WebSocket endpoint at "/" on a free loopback port. Every accepted connection runs the test's script
/// as a <see cref="LoopbackPeer"/>; other paths answer 404.
/// </summary>
public sealed class LoopbackWebSocketServer : IAsyncDisposable
{
    /// <summary>How long a test waits for anything before it fails.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly WebApplication _app;
    private readonly Func<LoopbackPeer, Task> _script;
    private readonly Channel<LoopbackPeer> _peers = Channel.CreateUnbounded<LoopbackPeer>();
    private int _accepted;

    private LoopbackWebSocketServer(WebApplication app, Func<LoopbackPeer, Task> script)
    {
        _app = app;
        _script = script;
    }

    /// <summary>The address of the endpoint, "ws://127.0.0.1:port/".</summary>
    public string Url { get; private set; } = "";

    /// <summary>How many WebSocket connections were accepted.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Starts a server whose connections each run <paramref name="script"/>.</summary>
    public static async Task<LoopbackWebSocketServer> Start(Func<LoopbackPeer, Task> script)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackWebSocketServer(app, script);
        app.UseWebSockets();
        app.Map("/", (RequestDelegate)server.Accept);
        await app.StartAsync();

        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        server.Url = "ws" + address["http".Length..].TrimEnd('/') + "/";
        return server;
    }

    /// <summary>The next accepted connection, in order of arrival.</summary>
    public async Task<LoopbackPeer> NextPeer() => await _peers.Reader.ReadAsync().AsTask().WaitAsync(Timeout);

    /// <summary>Stops the server, ending every connection still open.</summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task Accept(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var token = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var peer = new LoopbackPeer(socket, token.Token);
        Interlocked.Increment(ref _accepted);
        _peers.Writer.TryWrite(peer);
        await peer.Run(_script);
    }
}
