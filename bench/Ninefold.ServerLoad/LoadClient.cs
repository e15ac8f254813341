using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

using Ninefold.Rules.Messages;

namespace Ninefold.ServerLoad;

/// <summary>One load connection: sends a request, waits for the message that answers it, and records the round trip.</summary>
internal sealed class LoadClient(int bufferBytes = 64 * 1024) : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly byte[] _buffer = new byte[bufferBytes];

    /// <summary>Round-trip times in ticks of <see cref="Stopwatch"/>.</summary>
    public List<long> RoundTrips { get; } = [];

    /// <summary>Connects to <paramref name="uri"/>.</summary>
    public Task ConnectAsync(Uri uri, CancellationToken cancellationToken) => _socket.ConnectAsync(uri, cancellationToken);

    /// <summary>Sends a text frame.</summary>
    public Task SendAsync(string text, CancellationToken cancellationToken) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancellationToken);

    /// <summary>Reads messages until one of <paramref name="kind"/> arrives (any kind when none); returns its text.</summary>
    public async Task<string> ReceiveAsync(string? kind, CancellationToken cancellationToken)
    {
        while (true)
        {
            var count = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await _socket.ReceiveAsync(_buffer.AsMemory(count), cancellationToken);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    throw new InvalidOperationException($"The server closed the connection ({_socket.CloseStatus}: {_socket.CloseStatusDescription}).");
                }

                count += result.Count;
                if (!result.EndOfMessage && count == _buffer.Length)
                {
                    throw new InvalidOperationException($"A message is longer than the client's {_buffer.Length}-byte buffer.");
                }
            }
            while (!result.EndOfMessage);

            var text = Encoding.UTF8.GetString(_buffer, 0, count);
            if (kind == null || KindOf(text) == kind)
            {
                return text;
            }
        }
    }

    /// <summary>
    /// Reads and drops whatever arrives until the server closes or <paramref name="cancellationToken"/> is cancelled;
    /// a pending read is what answers the server's pings, so an idle connection held this way stays signed in.
    /// <paramref name="discard"/> may be shared by many connections, as nothing read is kept.
    /// </summary>
    public async Task HoldAsync(Memory<byte> discard, CancellationToken cancellationToken)
    {
        while ((await _socket.ReceiveAsync(discard, cancellationToken)).MessageType != WebSocketMessageType.Close)
        {
        }
    }

    /// <summary>Sends <paramref name="request"/> and waits for <paramref name="answer"/>, timing the round trip.</summary>
    public async Task<string> RoundTripAsync(string request, string? answer, CancellationToken cancellationToken)
    {
        var start = Stopwatch.GetTimestamp();
        await SendAsync(request, cancellationToken);
        var text = await ReceiveAsync(answer, cancellationToken);
        RoundTrips.Add(Stopwatch.GetTimestamp() - start);
        return text;
    }

    /// <summary>Sends <paramref name="request"/> and returns every message received until one of <paramref name="answer"/>, that one last.</summary>
    public async Task<List<string>> ExchangeAsync(string request, string answer, CancellationToken cancellationToken)
    {
        await SendAsync(request, cancellationToken);
        var received = new List<string>();
        do
        {
            received.Add(await ReceiveAsync(null, cancellationToken));
        }
        while (KindOf(received[^1]) != answer);

        return received;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // Closing is best effort at the end of a run.
            }
        }

        _socket.Dispose();
    }

    /// <summary>Reads a message the server sent strictly with its record's reader, as strictly as the server reads what it is sent.</summary>
    public static T Read<T>(string text, ElementReader<T> reader)
    {
        using var document = JsonDocument.Parse(text);
        return Read(document.RootElement, reader);
    }

    /// <summary>Reads a parsed message strictly with its record's reader; a message that does not read ends the run.</summary>
    public static T Read<T>(JsonElement message, ElementReader<T> reader) =>
        reader(message, FieldReading.Strict, out var read)
            ? read
            : throw new InvalidOperationException($"The server sent a message that does not read: {message.GetRawText()}.");

    /// <summary>The kind of the message <paramref name="text"/>.</summary>
    public static string KindOf(string text) => Read<HeaderOnlyRequest>(text, HeaderOnlyRequest.TryRead).Kind;
}
