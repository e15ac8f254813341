using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;

using Ninefold.Identity;
using Ninefold.Rules.Messages;

namespace Ninefold.Testing;

/// <summary>
/// One signed-in player of the server fuzzer on a connection of its own: it signs in (creating its character the
/// first time), sends frames, and shows with "TEST" that the server still answers, collecting what came before.
/// </summary>
internal sealed class FuzzPlayer : IAsyncDisposable
{
    /// <summary>The text of the server's answer to "TEST".</summary>
    public const string Heard = "The server hears you.";

    // A guard against a server that hangs, well past what a busy machine takes to answer.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Uri _server;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly DeviceTokenIssuer _issuer;
    private readonly string _nickname;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private ClientWebSocket _socket = new();

    public FuzzPlayer(Uri server, int number)
    {
        _server = server;
        _issuer = new DeviceTokenIssuer(_key);
        _nickname = string.Create(CultureInfo.InvariantCulture, $"Fuzzer{number}");
    }

    public string AccountKey => _issuer.AccountKey;

    public int AccountId { get; private set; }

    public IReadOnlyList<int> HeroIds { get; private set; } = [];

    /// <summary>The gold of the last "AD".</summary>
    public int Gold { get; private set; }

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    /// <summary>Connects and signs in, creating the character on the first sign-in; returns what arrived up to the answer to "TEST".</summary>
    public async Task<IReadOnlyList<JsonElement>> SignInAsync()
    {
        _socket.Dispose();
        _socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(Patience);
        await _socket.ConnectAsync(_server, timeout.Token);
        var audience = GameServerAddress.Format(_server.Scheme, _server.Host, _server.Port);
        _ = await ReceiveAsync() ?? throw new InvalidOperationException("The server closed before its greeting.");
        await SendAsync(new HelloRequest(_issuer.CreateToken(audience), MessageValue.ClientVersion.ToString(CultureInfo.InvariantCulture)).Write());
        var first = await ReceiveAsync() ?? throw new InvalidOperationException($"The server closed the sign-in ({CloseStatus}).");
        Note(first);
        if (Kind(first) == MessageKind.CharacterCreation)
        {
            await SendAsync(new CreateCharacterRequest(_nickname, 1).Write());
        }

        var (messages, answered) = await ProbeAsync();
        return answered ? [first, .. messages] : throw new InvalidOperationException($"The server closed after the sign-in ({CloseStatus}).");
    }

    /// <summary>Sends one text frame of any bytes.</summary>
    public async Task SendAsync(byte[] frame)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await _socket.SendAsync(frame, WebSocketMessageType.Text, true, timeout.Token);
    }

    /// <summary>
    /// Sends "TEST" and returns every message before its answer, and whether it was answered (not when the server
    /// closed or cut the connection instead); when the
    /// frame sent before was a "TEST" itself (<paramref name="answers"/> 2), its answer comes first and is passed over.
    /// </summary>
    public async Task<(IReadOnlyList<JsonElement> Before, bool Answered)> ProbeAsync(int answers = 1)
    {
        var before = new List<JsonElement>();
        try
        {
            await SendAsync(new HeaderOnlyRequest(MessageKind.Test).Write());
            while (await ReceiveAsync() is { } message)
            {
                if (Kind(message) == MessageKind.MessageBox && MessageBoxMessage.TryRead(message, FieldReading.Strict, out var box) && box.Text == Heard && --answers == 0)
                {
                    return (before, true);
                }

                Note(message);
                before.Add(message);
            }
        }
        catch (WebSocketException)
        {
            // The server cut the connection; what came before the cut still counts.
        }

        return (before, false);
    }

    /// <summary>Whether the server takes <paramref name="frame"/> as a "TEST": a JSON object within the depth limit, of valid text, with that kind.</summary>
    public static bool IsTest(byte[] frame, int maximumDepth)
    {
        try
        {
            using var document = JsonDocument.Parse(frame, new JsonDocumentOptions { MaxDepth = maximumDepth });
            return document.RootElement.ValueKind == JsonValueKind.Object && IsText(document.RootElement) && Kind(document.RootElement) == MessageKind.Test;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }

        static bool IsText(JsonElement element)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    break;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        IsText(property.Value);
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        IsText(item);
                    }

                    break;
                default:
                    break;
            }

            return true;
        }
    }

    public static string Kind(JsonElement message) => HeaderOnlyRequest.TryRead(message, out var header) ? header.Kind : string.Empty;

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
                // The server may be gone already.
            }
        }

        _socket.Dispose();
        _key.Dispose();
    }

    private Task SendAsync(string text) => SendAsync(System.Text.Encoding.UTF8.GetBytes(text));

    private void Note(JsonElement message)
    {
        switch (Kind(message))
        {
            case MessageKind.Account when AccountMessage.TryRead(message, FieldReading.Strict, out var account):
                AccountId = account.Account.Id;
                Gold = account.Account.Gold;
                break;
            case MessageKind.HeroList when HeroListMessage.TryRead(message, FieldReading.Strict, out var heroes):
                HeroIds = [.. heroes.Heroes.Select(h => h.Id)];
                break;
            default:
                break;
        }
    }

    private async Task<JsonElement?> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var length = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(length), timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The player signs in again over a new connection at once. Answering the close would keep this one
                // for a second: the socket then waits for the server to end the connection, and a server that
                // closed for a broken frame waits, as it reads out what is still coming, for the client to end it.
                _socket.Abort();
                return null;
            }

            length += result.Count;
            if (result.EndOfMessage)
            {
                using var document = JsonDocument.Parse(_buffer.AsMemory(0, length));
                return document.RootElement.Clone();
            }
        }
    }
}
