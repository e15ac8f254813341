using System.Threading.Channels;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Ninefold.Testing;

/// <summary>
/// A WebSocket endpoint at "/" on a free loopback port, for the client's connection and the game's client to talk to.
/// Every accepted connection becomes a <see cref="ServerSession"/>: it sends the greeting (when one is set), then runs
/// the test's script, while it records every text frame the client sends. Other paths and plain HTTP requests are
/// refused, so a client that gets the address wrong fails its handshake.
/// </summary>
public sealed class LoopbackWebSocketServer : IAsyncDisposable
{
    /// <summary>How long a test waits for anything before it fails.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly Channel<ServerSession> _sessions = Channel.CreateUnbounded<ServerSession>();
    private readonly Func<ServerSession, Task>? _script;
    private readonly string? _greeting;
    private WebApplication? _app;
    private int _accepted;

    private LoopbackWebSocketServer(Func<ServerSession, Task>? script, string? greeting)
    {
        _script = script;
        _greeting = greeting;
    }

    /// <summary>The loopback address.</summary>
    public string Host => "127.0.0.1";

    /// <summary>The port the server listens on.</summary>
    public int Port { get; private set; }

    /// <summary>The address of the endpoint, "ws://127.0.0.1:port/".</summary>
    public string Url => $"ws://{Host}:{Port}/";

    /// <summary>How many WebSocket connections were accepted.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>
    /// Starts a server; each connection is sent <paramref name="greeting"/> first (nothing when none), then runs
    /// <paramref name="script"/> (none leaves it to the test).
    /// </summary>
    public static async Task<LoopbackWebSocketServer> StartAsync(Func<ServerSession, Task>? script = null, string? greeting = null)
    {
        var server = new LoopbackWebSocketServer(script, greeting);
        (server._app, server.Port) = await LoopbackWebApp.StartAsync(app =>
        {
            app.UseWebSockets();
            app.Map("/", (RequestDelegate)server.AcceptAsync);
        });
        return server;
    }

    /// <summary>The next accepted connection, in order of arrival; throws <see cref="TimeoutException"/> when none comes in time.</summary>
    public async Task<ServerSession> NextSessionAsync(double seconds = 10)
    {
        try
        {
            return await _sessions.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(seconds));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"No connection arrived in {seconds} s ({Accepted} accepted so far).", e);
        }
    }

    /// <summary>Stops the server, ending every connection still open.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            await LoopbackWebApp.StopAsync(_app);
        }
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();

        // Watching only the request would keep a stopping server waiting for every client to hang up.
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var token = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var session = new ServerSession(socket, token.Token);
        Interlocked.Increment(ref _accepted);
        _sessions.Writer.TryWrite(session);
        await session.RunAsync(_greeting, _script);
    }
}
