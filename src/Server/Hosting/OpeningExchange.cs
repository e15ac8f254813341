using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Text;

using Microsoft.AspNetCore.Connections;

using Ninefold.Server.Connections;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The end of a game port's connection pipeline, in place of Kestrel's HTTP layer: it reads the WebSocket upgrade
/// (see <see cref="OpeningRequest"/>) within the request timeout, takes the connection's slot within the limits and
/// answers 101, or answers a plain HTTP error and closes, then runs the game's connection over the transport itself.
/// </summary>
internal sealed class OpeningExchange
{
    private const string WrongRequest = "This port takes the game's WebSocket connection at /.";
    private const string Full = "The server is full just now. Try again in a little while.";

    private readonly GameRequestHandler _handler;
    private readonly ConnectionLimits _limits;
    private readonly ConnectionOptions _options;
    private readonly TimeProvider _time;

    /// <summary>An exchange that hands the connections it upgrades to <paramref name="handler"/>.</summary>
    public OpeningExchange(GameRequestHandler handler, ConnectionLimits limits, ConnectionOptions options, TimeProvider time)
    {
        _handler = handler;
        _limits = limits;
        _options = options;
        _time = time;
    }

    /// <summary>Takes one TCP connection on a game port from its opening exchange to its end.</summary>
    public async Task HandleAsync(ConnectionContext connection)
    {
        var key = await ReadRequestAsync(connection);
        if (key == null)
        {
            return;
        }

        var port = (connection.LocalEndPoint as IPEndPoint)?.Port ?? 0;
        if (await _handler.GameServerAsync(port, connection.ConnectionClosed) is not { } server)
        {
            await AnswerAsync(connection, 400, WrongRequest);
            return;
        }

        var waiting = connection.Features.Get<WaitingSocket>();
        using var slot = _limits.TryOpen((connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None, waiting);
        if (slot == null)
        {
            ServerMetrics.Refused("server_full");
            await AnswerAsync(connection, 503, Full);
            return;
        }

        var output = connection.Transport.Output;
        try
        {
            await output.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: {OpeningRequest.Accept(key)}\r\n\r\n"));
        }
        catch (Exception e) when (IsGone(e))
        {
            return;
        }

        var transport = new ActivityStream(connection, _time);

        // With a timeout set the socket pings rather than sending one-way pongs, so a live client answers; the
        // heartbeat closes a silent one with a reason well before the socket's own timeout would cut it off.
        using var socket = WebSocket.CreateFromStream(transport, new WebSocketCreationOptions
        {
            IsServer = true,
            KeepAliveInterval = _options.HeartbeatTimeout / 3,
            KeepAliveTimeout = _options.HeartbeatTimeout * 2,
        });
        await _handler.RunGameAsync(socket, transport, slot, server);
        await output.CompleteAsync();
    }

    // The request's Sec-WebSocket-Key once a good upgrade has been read; none once the connection has been answered
    // with an error, has gone or sent no complete request within the request timeout.
    private async Task<string?> ReadRequestAsync(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        using var timeout = new CancellationTokenSource(_options.RequestTimeout);
        var started = false;
        int length;
        ReadOnlySequence<byte> buffer;
        try
        {
            while (true)
            {
                var result = await input.ReadAsync(timeout.Token);
                buffer = result.Buffer;
                started |= !buffer.IsEmpty;
                length = OpeningRequest.HeadLength(buffer);
                if (length >= 0)
                {
                    break;
                }

                if (buffer.Length > OpeningRequest.MaximumBytes)
                {
                    input.AdvanceTo(buffer.End);
                    await AnswerAsync(connection, 431, "The request's headers are too large.");
                    return null;
                }

                if (result.IsCompleted || result.IsCanceled)
                {
                    input.AdvanceTo(buffer.End);
                    return null;
                }

                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            // A socket that sent nothing is closed without a word, as it is counted among the silent ones.
            if (started)
            {
                await AnswerAsync(connection, 408, "The request came too slowly.");
            }

            return null;
        }
        catch (Exception e) when (IsGone(e))
        {
            return null;
        }

        if (connection.Features.Get<WaitingSocket>() is { } waiting)
        {
            waiting.Requested = true;
        }
        var status = Check(buffer.Slice(0, length), out var key);
        input.AdvanceTo(buffer.GetPosition(length));
        if (status != OpeningRequest.Upgrade)
        {
            await AnswerAsync(connection, status, status == 431 ? "The request's headers are too large." : WrongRequest);
            return null;
        }

        return key;
    }

    // The client went away, or the limits closed the connection to make room for another.
    private static bool IsGone(Exception e) => e is IOException or InvalidOperationException or ConnectionResetException or ConnectionAbortedException;

    private static int Check(ReadOnlySequence<byte> head, out string key)
    {
        if (head.IsSingleSegment)
        {
            return OpeningRequest.Check(head.FirstSpan, out key);
        }

        if (head.Length > OpeningRequest.MaximumBytes)
        {
            key = string.Empty;
            return 431;
        }

        var copy = ArrayPool<byte>.Shared.Rent((int)head.Length);
        try
        {
            head.CopyTo(copy);
            return OpeningRequest.Check(copy.AsSpan(0, (int)head.Length), out key);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    // A refusal is a whole HTTP answer after which the connection closes, as Kestrel's would be.
    private static async Task AnswerAsync(ConnectionContext connection, int status, string text)
    {
        var reason = status switch
        {
            400 => "Bad Request",
            408 => "Request Timeout",
            431 => "Request Header Fields Too Large",
            _ => "Service Unavailable",
        };
        var body = Encoding.UTF8.GetBytes(text);
        var retry = status == 503 ? "Retry-After: 30\r\n" : string.Empty;
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n{retry}Connection: close\r\n\r\n");
        try
        {
            var output = connection.Transport.Output;
            output.Write(head);
            output.Write(body);
            await output.FlushAsync();
            await output.CompleteAsync();
        }
        catch (Exception e) when (IsGone(e))
        {
            // The client is gone before reading its answer.
        }
    }
}
