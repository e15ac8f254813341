using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Server.Accounts;
using Ninefold.Server.Hosting;
using Ninefold.Server.Messages;

using Orleans;

namespace Ninefold.Server.Connections;

/// <summary>
/// One player's WebSocket connection. It greets with "HC", signs the player in from the answer, hands each request
/// to the account's grain and sends back what the grain answers or pushes. Messages are read one at a time, so
/// answers leave in the order of the requests; a single writer sends every frame. The connection is also the
/// observer its grains push to, and it stays referenced for as long as it runs.
/// </summary>
internal sealed class GameConnection : IPlayerConnection
{
    /// <summary>The largest message taken, in bytes.</summary>
    public const int MaximumMessageBytes = 16 * 1024;

    private const int LoggedKindLength = 32;
    private const int OutboxCapacity = 1024;

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);
    private static readonly JsonDocumentOptions MessageJson = new() { MaxDepth = 16 };
    private static long _lastId;

    private readonly WebSocket _socket;
    private readonly ServerListEntry _server;
    private readonly IGrainFactory _grains;
    private readonly DeviceTokenValidator _validator;
    private readonly GameServerOptions _options;
    private readonly ILogger _logger;
    private readonly TokenBucket _bucket;
    private readonly Channel<Outgoing> _outbox = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(OutboxCapacity) { SingleReader = true });
    private readonly CancellationTokenSource _abort = new();
    private readonly long _id = Interlocked.Increment(ref _lastId);
    private int _closeRequested;
    private int _outboxClosed;
    private Phase _phase = Phase.AwaitingHello;
    private Guid _session;
    private IAccountGrain? _account;
    private IPlayerConnection? _reference;
    private string _who;

    /// <summary>A connection over an accepted <paramref name="socket"/> on game server <paramref name="server"/>.</summary>
    public GameConnection(WebSocket socket, ServerListEntry server, IGrainFactory grains, DeviceTokenValidator validator, GameServerOptions options, TimeProvider time, ILogger logger)
    {
        _socket = socket;
        _server = server;
        _grains = grains;
        _validator = validator;
        _options = options;
        _logger = logger;
        _bucket = new TokenBucket(options.MessagesPerSecond, options.MessageBurst, time);
        _who = string.Create(CultureInfo.InvariantCulture, $"#{_id}");
    }

    private enum Phase
    {
        AwaitingHello,
        Outdated,
        SignedIn,
    }

    /// <summary>Runs the connection until either side closes it or <paramref name="stopping"/> fires.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        _logger.LogInformation("Connection {Who} opened on {Server}", _who, _server.Name);
        var writer = Task.Run(WriteLoopAsync);
        Send(ServerMessages.Hello());
        using var helloTimer = new CancellationTokenSource(_options.HelloTimeout);
        using var helloExpired = helloTimer.Token.Register(() =>
        {
            if (_phase == Phase.AwaitingHello)
            {
                _logger.LogInformation("Connection {Who} did not answer the greeting within {Seconds} s", _who, _options.HelloTimeout.TotalSeconds);
                RequestClose(WebSocketCloseStatus.PolicyViolation, "no hello in time");
            }
        });
        using var stopped = stopping.Register(() => RequestClose(WebSocketCloseStatus.EndpointUnavailable, "server stopping"));
        try
        {
            await ReceiveLoopAsync();
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            // The socket was aborted or broke; the clean-up below is the same.
        }
        finally
        {
            Interlocked.Exchange(ref _outboxClosed, 1);
            _outbox.Writer.TryComplete();
            _abort.CancelAfter(CloseGrace);
            await writer;
            await EndSessionAsync();
            _logger.LogInformation("Connection {Who} closed", _who);
        }
    }

    /// <inheritdoc />
    public Task Push(string[] messages)
    {
        foreach (var message in messages)
        {
            Send(message);
        }

        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task End(string[] messages, int closeStatus, string reason)
    {
        Push(messages);
        RequestClose((WebSocketCloseStatus)closeStatus, reason);
        return Task.CompletedTask;
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[MaximumMessageBytes];
        var overflow = new byte[4096];
        while (true)
        {
            var count = 0;
            var oversized = false;
            ValueWebSocketReceiveResult result;
            do
            {
                var target = oversized ? overflow.AsMemory() : buffer.AsMemory(count);
                result = await _socket.ReceiveAsync(target, _abort.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    AnswerClose();
                    return;
                }

                if (!oversized)
                {
                    count += result.Count;
                    oversized = count == buffer.Length && !result.EndOfMessage;
                }
            }
            while (!result.EndOfMessage);

            if (Volatile.Read(ref _closeRequested) != 0)
            {
                continue;
            }

            if (!_bucket.TryTake())
            {
                _logger.LogWarning("Connection {Who} sent past its rate limit; closing", _who);
                Send(ServerMessages.MessageBox("You are sending too many messages. The connection is closed."));
                RequestClose(WebSocketCloseStatus.PolicyViolation, "too many messages");
                continue;
            }

            if (oversized)
            {
                _logger.LogWarning("Connection {Who}: ignored a message over {Limit} bytes", _who, MaximumMessageBytes);
            }
            else if (result.MessageType != WebSocketMessageType.Text)
            {
                _logger.LogWarning("Connection {Who}: ignored a binary frame", _who);
            }
            else
            {
                await HandleAsync(buffer.AsMemory(0, count));
            }
        }
    }

    private async Task HandleAsync(ReadOnlyMemory<byte> frame)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(frame, MessageJson);
        }
        catch (JsonException)
        {
            _logger.LogWarning("Connection {Who}: ignored a message that is not JSON", _who);
            return;
        }

        using (document)
        {
            var message = document.RootElement;
            if (message.ValueKind != JsonValueKind.Object)
            {
                _logger.LogWarning("Connection {Who}: ignored a message that is not a JSON object", _who);
                return;
            }

            if (!MessageFields.TryText(message, "msgHeader", out var kind))
            {
                _logger.LogWarning("Connection {Who}: ignored a message without a text msgHeader", _who);
                return;
            }

            try
            {
                await DispatchAsync(kind, message);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _logger.LogError(e, "Connection {Who}: handling {Kind} failed", _who, Printable(kind));
                if (_phase == Phase.SignedIn)
                {
                    Send(ServerMessages.MessageBox("The server could not do that just now. Try again later."));
                }
                else
                {
                    RequestClose(WebSocketCloseStatus.InternalServerError, "sign-in failed");
                }
            }
        }
    }

    private async Task DispatchAsync(string kind, JsonElement message)
    {
        if (_phase == Phase.AwaitingHello)
        {
            if (kind == "HC")
            {
                await HelloAsync(message);
            }
            else
            {
                Ignore(kind, "before the sign-in");
            }

            return;
        }

        if (_phase == Phase.Outdated)
        {
            Ignore(kind, "from a client that must update");
            return;
        }

        var account = _account!;
        var self = _reference!;
        switch (kind)
        {
            case "CC":
                if (MessageFields.TryText(message, "nickname", out var nickname) && MessageFields.TryInt(message, "start_hero", out var startHero))
                {
                    Apply(await account.CreateCharacter(_session, self, nickname, startHero));
                    return;
                }

                break;
            case "SF":
                if (MessageFields.TryInt(message, "id", out var heroId) && MessageFields.TryCell(message, "x", out var x) && MessageFields.TryCell(message, "y", out var y))
                {
                    Apply(await account.PlaceHero(_session, self, heroId, x, y));
                    return;
                }

                break;
            case "SRF":
                Apply(await account.ClearFormation(_session, self));
                return;
            case "UseItem":
                if (MessageFields.TryInt(message, "id", out var itemId) && MessageFields.TryInt(message, "qty", out var quantity))
                {
                    Apply(await account.UseItem(_session, self, itemId, quantity));
                    return;
                }

                break;
            case "AdShopReward":
                Apply(await account.ClaimAdReward(_session, self));
                return;
            case "TEST":
                Apply(await account.Test(_session, self));
                return;
            case "GCHEATWIN":
                Apply(await account.CheatWin(_session, self));
                return;
            case "FS":
                if (MessageFields.TryInt(message, "map_id", out var mapId))
                {
                    Apply(await account.StartFight(_session, self, mapId));
                    return;
                }

                break;
            case "HC":
                Ignore(kind, "after the sign-in");
                return;
            case "GCL" or "GSP" or "GSR" or "GET" or "GAM" or "GAS":
                Ignore(kind, "with no battle running");
                return;
            default:
                Ignore(kind, "as a kind the server does not take");
                return;
        }

        _logger.LogWarning("Connection {Who}: ignored {Kind} with missing keys or keys of the wrong type", _who, Printable(kind));
    }

    private async Task HelloAsync(JsonElement message)
    {
        if (!MessageFields.TryText(message, "google_id", out var token) || !MessageFields.TryText(message, "version", out var version))
        {
            _logger.LogWarning("Connection {Who}: ignored HC without text google_id and version", _who);
            return;
        }

        var verdict = await _validator.ValidateAsync(token);
        if (!verdict.IsValid)
        {
            _logger.LogWarning("Connection {Who}: sign-in refused: {Reason}", _who, verdict.FailureReason);
            RequestClose(WebSocketCloseStatus.PolicyViolation, "sign-in refused");
            return;
        }

        _who = string.Create(CultureInfo.InvariantCulture, $"#{_id} ({Short(verdict.AccountKey)})");
        if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < _options.MinimumClientVersion)
        {
            _logger.LogInformation("Connection {Who}: client version {Version} is below {Minimum}; asked to update", _who, Printable(version), _options.MinimumClientVersion);
            _phase = Phase.Outdated;
            Send(ServerMessages.PleaseUpdate());
            return;
        }

        _session = Guid.NewGuid();
        _account = _grains.GetGrain<IAccountGrain>(verdict.AccountKey);
        _reference = _grains.CreateObjectReference<IPlayerConnection>(this);
        _phase = Phase.SignedIn;
        _logger.LogInformation("Connection {Who}: signed in", _who);
        Apply(await _account.OpenSession(_session, _reference, _server.Id));
    }

    private void Apply(AccountReply reply)
    {
        if (reply.SessionEnded)
        {
            RequestClose(WebSocketCloseStatus.NormalClosure, "signed in elsewhere");
            return;
        }

        Push(reply.Messages);
    }

    private void Ignore(string kind, string why) =>
        _logger.LogWarning("Connection {Who}: ignored {Kind} {Why}", _who, Printable(kind), why);

    private void Send(string message) => Enqueue(new Outgoing(message, null, string.Empty));

    private void RequestClose(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) == 0)
        {
            Enqueue(new Outgoing(null, status, reason));
        }
    }

    // A full outbox means the client has stopped reading; it is cut off rather than buffered without end.
    private void Enqueue(Outgoing item)
    {
        if (!_outbox.Writer.TryWrite(item) && Interlocked.Exchange(ref _outboxClosed, 1) == 0)
        {
            _logger.LogWarning("Connection {Who}: the client does not read what it is sent; cutting it off", _who);
            _outbox.Writer.TryComplete();
            _abort.Cancel();
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var item in _outbox.Reader.ReadAllAsync())
            {
                if (item.Text is { } text)
                {
                    await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _abort.Token);
                    continue;
                }

                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var timeout = new CancellationTokenSource(CloseGrace);
                    await _socket.CloseOutputAsync(item.CloseStatus!.Value, item.Reason, timeout.Token);
                }

                // The receive loop ends when the client answers the close; one that does not answer is cut off.
                _abort.CancelAfter(CloseGrace);
                return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            _abort.Cancel();
        }
    }

    private void AnswerClose()
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) == 0)
        {
            Enqueue(new Outgoing(null, WebSocketCloseStatus.NormalClosure, string.Empty));
        }
    }

    private async Task EndSessionAsync()
    {
        if (_account != null)
        {
            try
            {
                await _account.CloseSession(_session);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _logger.LogWarning(e, "Connection {Who}: the session could not be closed on its grain", _who);
            }
        }

        if (_reference != null)
        {
            _grains.DeleteObjectReference<IPlayerConnection>(_reference);
        }
    }

    private static string Short(string accountKey) => accountKey.Length > 8 ? accountKey[..8] : accountKey;

    // Kinds and versions come from the network: they reach the log short and without control characters.
    private static string Printable(string text)
    {
        var cut = text.Length > LoggedKindLength ? text[..LoggedKindLength] + "…" : text;
        return string.Create(cut.Length, cut, (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
            }
        });
    }

    private readonly record struct Outgoing(string? Text, WebSocketCloseStatus? CloseStatus, string Reason);
}
