using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;

using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Rules.Messages;
using Ninefold.Server.Hosting;
using Ninefold.Server.Messages;
using Ninefold.Server.Players;
using Ninefold.Server.Storage;

using Orleans;

namespace Ninefold.Server.Connections;

/// <summary>
/// One player's WebSocket connection. It greets with "HC", signs the player in from the answer, hands each request
/// to its handler and sends back what the account's grain answers or pushes. Messages are read one at a time, so
/// answers leave in the order of the requests; a single writer sends every frame, and each close the server makes
/// is preceded by a message box that says why. The connection is also the observer its grains push to, and it stays
/// referenced for as long as it runs.
/// </summary>
internal sealed class GameConnection : IPlayerConnection
{
    private static long _lastId;

    private readonly ServerListEntry _server;
    private readonly IGrainFactory _grains;
    private readonly ILogger _logger;
    private readonly JsonDocumentOptions _json;
    private readonly PlayerSocket _socket;
    private readonly RequestHandlers _requests;
    private readonly BattleOrder _battleOrder = new();

    /// <summary>
    /// A connection over an accepted <paramref name="socket"/> (upgraded over <paramref name="transport"/>) on game
    /// server <paramref name="server"/>, holding <paramref name="slot"/> within the server's connection limits, its
    /// time limits checked by <paramref name="pulse"/>.
    /// </summary>
    public GameConnection(WebSocket socket, ActivityStream? transport, ConnectionSlot slot, ServerListEntry server, IGrainFactory grains, DeviceTokenValidator validator, ModerationStore moderation, ConnectionOptions options, TimeProvider time, PulseSchedule pulse, ILogger logger)
    {
        _server = server;
        _grains = grains;
        _logger = logger;
        _json = new JsonDocumentOptions { MaxDepth = options.MaximumMessageDepth };
        var who = string.Create(CultureInfo.InvariantCulture, $"#{Interlocked.Increment(ref _lastId)}");
        _socket = new PlayerSocket(socket, transport, options, time, pulse, ServerMessages.MessageBox, who, logger);
        _requests = new RequestHandlers(_socket, new SignIn(grains, validator, options, server, _socket, moderation, time, logger), slot, this, logger);
    }

    /// <summary>Runs the connection until either side closes it or the server stops.</summary>
    public async Task RunAsync()
    {
        _logger.LogInformation("Connection {Who} opened on {Server}", _socket.Who, _server.Name);
        ServerMetrics.ConnectionOpened(_server.Name);
        try
        {
            await _socket.RunAsync(ServerMessages.Hello(), ReceiveAsync);
        }
        finally
        {
            await EndSessionAsync();
            ServerMetrics.ConnectionClosed(_server.Name);
            _logger.LogInformation("Connection {Who} closed", _socket.Who);
        }
    }

    /// <inheritdoc />
    public Task End(SessionEnded ended)
    {
        OutcomeMessages.Deliver(_socket, ended);
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task Drained() => Task.CompletedTask;

    /// <inheritdoc />
    public Task Battle(IReadOnlyList<BattleUpdate> updates)
    {
        OutcomeMessages.Deliver(_socket, updates);
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task Battle(Guid battle, int sequence, IReadOnlyList<BattleUpdate> updates)
    {
        // The batches due go to the socket under the same lock, so two calls at once cannot hand theirs over crossed.
        lock (_battleOrder)
        {
            foreach (var batch in _battleOrder.Take(battle, sequence, updates))
            {
                OutcomeMessages.Deliver(_socket, batch);
            }
        }

        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task BattleEnd(Guid battle, int sequence, IReadOnlyList<BattleUpdate> updates) => Battle(battle, sequence, updates);

    private async Task ReceiveAsync(ReadOnlyMemory<byte> frame)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(frame, _json);
        }
        catch (JsonException)
        {
            Ignore("that is not JSON");
            return;
        }

        using (document)
        {
            var message = document.RootElement;
            if (message.ValueKind != JsonValueKind.Object)
            {
                Ignore("that is not a JSON object");
                return;
            }

            // JSON may escape half of a surrogate pair ("\ud800"), which is no text at all: reading such a string
            // throws. Every string and key is checked here once, so that no handler meets one.
            if (!HoldsOnlyText(message))
            {
                Ignore("with a string that is not valid text");
                return;
            }

            if (!HeaderOnlyRequest.TryRead(message, out var header))
            {
                Ignore("without a text msgHeader");
                return;
            }

            var kind = header.Kind;

            try
            {
                await _requests.HandleAsync(kind, message);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _logger.LogError(e, "Connection {Who}: handling {Kind} failed", _socket.Who, LogText.Printable(kind));
                if (_requests.Session != null)
                {
                    _socket.Send(ServerMessages.MessageBox("The server could not do that just now. Try again later."));
                }
                else
                {
                    _socket.Close(WebSocketCloseStatus.InternalServerError, "sign-in failed", "The server could not sign you in just now. Try again later.");
                }
            }
        }
    }

    private static bool HoldsOnlyText(JsonElement element)
    {
        try
        {
            return Walk(element);
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        static bool Walk(JsonElement element)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        Walk(property.Value);
                    }

                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        Walk(item);
                    }

                    return true;
                default:
                    return true;
            }
        }
    }

    private void Ignore(string what)
    {
        if (_socket.BadMessages.Allow())
        {
            _logger.LogWarning("Connection {Who}: ignored a message {What}", _socket.Who, what);
        }
    }

    private async Task EndSessionAsync()
    {
        if (_requests.Session is not { } session)
        {
            return;
        }

        try
        {
            await session.Account.CloseSession(session.Id);

            // Grains' messages to this connection wait in the client's queue, but answers to its own calls skip that
            // queue: a push sent just before the close may still be waiting, and would find its reference deleted.
            // A call through the reference queues behind it.
            await session.Reference.Drained();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _logger.LogWarning(e, "Connection {Who}: the session could not be closed on its grain", _socket.Who);
        }

        _grains.DeleteObjectReference<IPlayerConnection>(session.Reference);
    }
}
