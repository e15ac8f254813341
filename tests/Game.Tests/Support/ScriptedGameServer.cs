using System.Net;
using System.Threading.Channels;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ninefold.Game.Tests.Support;

/// <summary>
/// A loopback game server for tests: it speaks first with "HC" on every connection, then runs the test's script
/// for that connection.
/// </summary>
public sealed class ScriptedGameServer : IAsyncDisposable
{
    /// <summary>The greeting the server sends first.</summary>
    public const string Greeting = "{\"msgHeader\":\"HC\"}";

    private readonly WebApplication _app;
    private readonly Channel<ServerSession> _sessions = Channel.CreateUnbounded<ServerSession>();

    private ScriptedGameServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    /// <summary>The loopback address.</summary>
    public string Host => "127.0.0.1";

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>Starts a server; the script runs for each connection after the greeting.</summary>
    public static async Task<ScriptedGameServer> StartAsync(Func<ServerSession, Task>? script = null, bool greet = true)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        ScriptedGameServer? server = null;
        app.UseWebSockets();
        app.Map("/", async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var session = new ServerSession(socket);
            var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
            var loop = session.RunReceiveLoop(linked.Token);
            server!._sessions.Writer.TryWrite(session);
            if (greet)
            {
                await session.SendAsync(Greeting);
            }

            if (script != null)
            {
                await script(session);
            }

            await loop;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new ScriptedGameServer(app, new Uri(address).Port);
        return server;
    }

    /// <summary>The next connection the server accepted; fails after a timeout.</summary>
    public async Task<ServerSession> NextSessionAsync(double seconds = 10)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        return await _sessions.Reader.ReadAsync(timeout.Token);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
