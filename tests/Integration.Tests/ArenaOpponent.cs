using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

using Ninefold.Identity;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;

namespace Ninefold.Integration.Tests;

/// <summary>
/// The second arena player, over its own WebSocket connection: the game's client keeps static instances, so two
/// headless games cannot share a test process. It signs in with a fresh device key, creates a character, queues,
/// and in the battle it pairs into places its hero, says ready and ends every turn without acting. It reads on a
/// task of its own until the battle ends ("GEG") or the connection closes.
/// </summary>
internal sealed class ArenaOpponent : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _queued = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _received = [];
    private Task? _reading;
    private int _accountId;
    private int _heroId;
    private bool _placed;

    /// <summary>Set once "FS" has queued it and the server has said nothing against it.</summary>
    public Task Queued => _queued.Task;

    /// <summary>Completes when the battle has ended for this player.</summary>
    public Task Ended => _ended.Task;

    /// <summary>Whether the server paired it into a battle ("FS" back).</summary>
    public bool Paired { get; private set; }

    /// <summary>The kinds received so far, in order.</summary>
    public IReadOnlyList<string> Received
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>Connects to the arena port, creates its character and queues for a match.</summary>
    public async Task QueueAsync(Uri arena, string nickname)
    {
        await _socket.ConnectAsync(arena, _stop.Token);
        _reading = Task.Run(() => ReadAsync(arena, nickname));
        await Queued.WaitAsync(_stop.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_reading != null)
        {
            await _reading.ContinueWith(_ => { }, TaskScheduler.Default);
        }

        _socket.Dispose();
        _key.Dispose();
        _stop.Dispose();
    }

    private async Task ReadAsync(Uri arena, string nickname)
    {
        try
        {
            var issuer = new DeviceTokenIssuer(_key);
            var audience = GameServerAddress.Format(arena.Scheme, arena.Host, arena.Port);
            while (await ReceiveAsync() is { } message)
            {
                var kind = message.GetProperty("msgHeader").GetString()!;
                lock (_received)
                {
                    _received.Add(kind);
                }

                await OnAsync(kind, message, issuer, audience, nickname);
                if (kind == "GEG")
                {
                    _ended.TrySetResult();
                    return;
                }
            }

            throw new InvalidOperationException("The server closed the opponent's connection.");
        }
        catch (Exception e)
        {
            _queued.TrySetException(e);
            _ended.TrySetException(e);
        }
    }

    private async Task OnAsync(string kind, JsonElement message, DeviceTokenIssuer issuer, string audience, string nickname)
    {
        switch (kind)
        {
            case "HC":
                await SendAsync(new HelloRequest(issuer.CreateToken(audience), MessageValue.ClientVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)).Write());
                break;
            case "CA":
                await SendAsync(new CreateCharacterRequest(nickname, 1).Write());
                break;
            case "AD" when AccountMessage.TryRead(message, FieldReading.Strict, out var account):
                _accountId = account.Account.Id;
                break;
            case "HL" when HeroListMessage.TryRead(message, FieldReading.Strict, out var list):
                _heroId = list.Heroes[0].Id;
                break;
            case "VA":
                await SendAsync(new StartFightRequest("TEST", 1).Write());
                _queued.TrySetResult();
                break;
            case "FS":
                Paired = true;
                await SendAsync(new HeaderOnlyRequest(MessageKind.ClientLoaded).Write());
                break;
            case "GSL" when !_placed && GameStateLoadedMessage.TryRead(message, FieldReading.Strict, out var loaded) && loaded.State == GameStateLoadedMessage.EveryoneLoaded:
                _placed = true;

                // Its own side is always on the left in its own view of the field.
                var cell = GridSize.Field.Cells().First(c => BattleSides.IsPlacementCell(TeamID.BLUE, c));
                await SendAsync(new PrepPlacementRequest(_accountId, _heroId, cell.X, cell.Y).Write());
                break;
            case "GPC":
                await SendAsync(new ReadyRequest(true).Write());
                break;
            case "GST":
                // It never knows for sure whose turn starts; ending the other's turn is refused and changes nothing.
                await SendAsync(new HeaderOnlyRequest(MessageKind.EndTurn).Write());
                break;
            default:
                break;
        }
    }

    private Task SendAsync(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _stop.Token);

    private async Task<JsonElement?> ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
        using var text = new MemoryStream();
        while (true)
        {
            var part = await _socket.ReceiveAsync(buffer, _stop.Token);
            if (part.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            text.Write(buffer, 0, part.Count);
            if (part.EndOfMessage)
            {
                using var document = JsonDocument.Parse(text.ToArray());
                return document.RootElement.Clone();
            }
        }
    }
}
