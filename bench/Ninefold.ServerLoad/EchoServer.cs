using System.Net;
using System.Net.WebSockets;
using System.Text.Json;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Ninefold.ServerLoad;

/// <summary>
/// A plain Kestrel WebSocket echo on loopback: the yardstick the game server is measured against. Given the game's
/// answers by request kind, it answers each request with the very messages the game server answered it with, so
/// both move the same bytes; otherwise it sends each message back.
/// </summary>
internal sealed class EchoServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EchoServer(WebApplication app, Uri uri)
    {
        _app = app;
        Uri = uri;
    }

    /// <summary>Where it listens.</summary>
    public Uri Uri { get; }

    /// <summary>Starts the echo on a free loopback port, answering with <paramref name="answers"/> (the messages for each request kind) when given.</summary>
    public static async Task<EchoServer> StartAsync(IReadOnlyDictionary<string, byte[][]>? answers = null)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        ListenOptions? listen = null;
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => listen = l));
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(context => EchoAsync(context, answers));
        await app.StartAsync();
        return new EchoServer(app, new Uri($"ws://127.0.0.1:{listen!.IPEndPoint!.Port}/"));
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static async Task EchoAsync(HttpContext context, IReadOnlyDictionary<string, byte[][]>? answers)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), context.RequestAborted);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    return;
                }

                if (answers != null && result.EndOfMessage && answers.TryGetValue(KindOf(buffer.AsSpan(0, result.Count)), out var messages))
                {
                    foreach (var message in messages)
                    {
                        await socket.SendAsync(message, WebSocketMessageType.Text, true, context.RequestAborted);
                    }
                }
                else
                {
                    await socket.SendAsync(buffer.AsMemory(0, result.Count), result.MessageType, result.EndOfMessage, context.RequestAborted);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The load client went away.
        }
    }

    // The kind of a request is its "msgHeader", read without building a document.
    private static string KindOf(ReadOnlySpan<byte> message)
    {
        var reader = new Utf8JsonReader(message);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("msgHeader"u8) && reader.Read())
                {
                    return reader.GetString() ?? "";
                }
            }
        }
        catch (JsonException)
        {
            // Not a request; it is sent back as it came.
        }

        return "";
    }
}
