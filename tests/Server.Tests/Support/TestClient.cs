using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

using Ninefold.Identity;
using Ninefold.Rules.Messages;

namespace Ninefold.Server.Tests.Support;

/// <summary>A bare WebSocket client that speaks the game's messages, so tests can check exactly what arrives and in what order.</summary>
public sealed class TestClient : IAsyncDisposable
{
    // How long a read waits for a message the test expects: a guard against a server that hangs, well past what a
    // machine busy with other builds takes to answer.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly ClientWebSocket _socket;

    private TestClient(ClientWebSocket socket, Uri uri)
    {
        _socket = socket;
        Audience = GameServerAddress.Format(uri.Scheme, uri.Host, uri.Port);
    }

    /// <summary>The canonical address of the game server connected to, which its device tokens must name.</summary>
    public string Audience { get; }

    /// <summary>The state of the connection.</summary>
    public WebSocketState State => _socket.State;

    /// <summary>How the server closed the connection, once it has.</summary>
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    /// <summary>
    /// Connects to a game port, from <paramref name="from"/> when given (any loopback address works on Linux); a wss
    /// server's certificate is checked by <paramref name="trust"/> when given.
    /// </summary>
    public static async Task<TestClient> ConnectAsync(Uri uri, IPAddress? from = null, RemoteCertificateValidationCallback? trust = null)
    {
        var (client, status) = await TryConnectAsync(uri, from, trust);
        Assert.True(client != null, $"The server refused the connection with HTTP {status}.");
        return client;
    }

    /// <summary>Connects with a socket whose receive buffer holds only <paramref name="bytes"/>, so that a client that stops reading is felt by the server at once.</summary>
    public static async Task<TestClient> ConnectWithReceiveBufferAsync(Uri uri, int bytes)
    {
        var (client, status) = await TryConnectAsync(uri, IPAddress.Loopback, trust: null, receiveBuffer: bytes);
        Assert.True(client != null, $"The server refused the connection with HTTP {status}.");
        return client;
    }

    /// <summary>Connects to a game port from <paramref name="from"/> when given; on a refusal, none and the HTTP status of the answer.</summary>
    public static Task<(TestClient? Client, HttpStatusCode Status)> TryConnectAsync(Uri uri, IPAddress? from = null, RemoteCertificateValidationCallback? trust = null) =>
        TryConnectAsync(uri, from, trust, receiveBuffer: null);

    private static async Task<(TestClient? Client, HttpStatusCode Status)> TryConnectAsync(Uri uri, IPAddress? from, RemoteCertificateValidationCallback? trust, int? receiveBuffer)
    {
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        if (trust != null)
        {
            socket.Options.RemoteCertificateValidationCallback = trust;
        }

        using var timeout = new CancellationTokenSource(Patience);
        using var invoker = from == null ? null : new HttpMessageInvoker(FromAddress(from, receiveBuffer));
        try
        {
            await socket.ConnectAsync(uri, invoker, timeout.Token);
            return (new TestClient(socket, uri), socket.HttpStatusCode);
        }
        catch (WebSocketException) when (socket.HttpStatusCode != 0)
        {
            var status = socket.HttpStatusCode;
            socket.Dispose();
            return (null, status);
        }
    }

    /// <summary>Drops the connection at once, without a close, as a lost network or a killed game does.</summary>
    public void Abort() => _socket.Abort();

    /// <summary>Sends one text frame.</summary>
    public Task SendAsync(string text) => SendBytesAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    /// <summary>Sends one frame of any bytes.</summary>
    public async Task SendBytesAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await _socket.SendAsync(bytes, type, true, timeout.Token);
    }

    /// <summary>Sends the first part of a text message and never its end.</summary>
    public async Task SendPartAsync(byte[] bytes)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await _socket.SendAsync(bytes, WebSocketMessageType.Text, false, timeout.Token);
    }

    /// <summary>Sends a message of one kind and the given keys (values serialized as JSON).</summary>
    public Task SendAsync(string kind, object? keys)
    {
        var message = new Dictionary<string, object?> { ["msgHeader"] = kind };
        if (keys != null)
        {
            foreach (var property in keys.GetType().GetProperties())
            {
                message[property.Name] = property.GetValue(keys);
            }
        }

        return SendAsync(JsonSerializer.Serialize(message));
    }

    /// <summary>The next message, or none when the server closed the connection instead.</summary>
    public async Task<JsonElement?> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        using var message = new MemoryStream();
        var buffer = new byte[8192];
        while (true)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await _socket.ReceiveAsync(buffer, timeout.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"The server sent nothing for {Patience.TotalSeconds} s.");
                throw;
            }

            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (_socket.State == WebSocketState.CloseReceived)
                {
                    try
                    {
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    }
                    catch (WebSocketException)
                    {
                        // The server's close has arrived; it may have cut the connection before this answer got there.
                    }
                }

                return null;
            }

            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                using var document = JsonDocument.Parse(message.ToArray());
                return document.RootElement.Clone();
            }
        }
    }

    /// <summary>The next message, which must be of <paramref name="kind"/>.</summary>
    public async Task<JsonElement> ExpectAsync(string kind)
    {
        var message = await ReceiveAsync();
        Assert.True(message.HasValue, $"The server closed the connection ({CloseStatus}) instead of sending {kind}.");
        Assert.Equal(kind, Kind(message.Value));
        return message.Value;
    }

    /// <summary>The next messages, which must be exactly of <paramref name="kinds"/>, in this order.</summary>
    public async Task<IReadOnlyList<JsonElement>> ExpectAsync(params string[] kinds)
    {
        var messages = new List<JsonElement>();
        foreach (var _ in kinds)
        {
            var message = await ReceiveAsync();
            Assert.True(message.HasValue, $"The server closed the connection ({CloseStatus}) after {string.Join(", ", messages.Select(Kind))}.");
            messages.Add(message.Value);
        }

        Assert.Equal(kinds, messages.Select(Kind));
        return messages;
    }

    /// <summary>The next message, which must be "MB"; returns its text.</summary>
    public async Task<string> ExpectMessageBoxAsync() => Read<MessageBoxMessage>(await ExpectAsync("MB"), MessageBoxMessage.TryRead).Text;

    /// <summary>The next message, which must be of <paramref name="kind"/> and read strictly by <paramref name="reader"/>.</summary>
    public async Task<T> ExpectAsync<T>(string kind, ElementReader<T> reader) => Read(await ExpectAsync(kind), reader);

    /// <summary>Reads <paramref name="message"/> strictly with its record's reader; a message that does not read fails the test.</summary>
    public static T Read<T>(JsonElement message, ElementReader<T> reader)
    {
        Assert.True(reader(message, FieldReading.Strict, out var read), $"The message does not read strictly: {message.GetRawText()}");
        return read;
    }

    /// <summary>
    /// Reads until the server closes the connection and checks that the last message before the close is a message
    /// box with a sentence for the player; returns how it closed, the kinds that came before the box, and its text.
    /// </summary>
    public async Task<(WebSocketCloseStatus? Status, IReadOnlyList<string> Before, string Farewell)> ExpectFarewellAsync()
    {
        var messages = new List<JsonElement>();
        while (await ReceiveAsync() is { } message)
        {
            messages.Add(message);
        }

        Assert.True(messages.Count > 0 && Kind(messages[^1]) == "MB", $"The server closed ({CloseStatus}) after [{string.Join(", ", messages.Select(Kind))}], not after a message box.");
        var text = Read<MessageBoxMessage>(messages[^1], MessageBoxMessage.TryRead).Text;
        Assert.Matches(@"^[A-Z][^{}""]{15,}[.!]$", text);
        return (CloseStatus, messages.SkipLast(1).Select(Kind).ToList(), text);
    }

    /// <summary>
    /// Listens for <paramref name="quiet"/> (answering the server's pings, as a real client does) and checks that
    /// nothing arrives and the connection stays open: "TEST" is then answered.
    /// </summary>
    public async Task ExpectQuietAndAliveAsync(TimeSpan quiet)
    {
        var pending = ReceiveAsync();
        var first = await Task.WhenAny(pending, Task.Delay(quiet));
        if (first == pending)
        {
            Assert.Fail($"The server sent {(await pending is { } m ? Kind(m) : $"a close ({CloseStatus})")} while the client was quiet.");
        }

        await SendAsync("TEST", null);
        var answer = await pending;
        Assert.True(answer.HasValue, $"The server closed the connection ({CloseStatus}) instead of answering TEST.");
        Assert.Equal("The server hears you.", Read<MessageBoxMessage>(answer.Value, MessageBoxMessage.TryRead).Text);
    }

    /// <summary>Shows that the connection is open and has nothing else queued: "TEST" is answered by its "MB" next.</summary>
    public async Task ExpectAliveAsync()
    {
        await SendAsync("TEST", null);
        Assert.Equal("The server hears you.", await ExpectMessageBoxAsync());
    }

    /// <summary>Waits for the greeting and answers it with <paramref name="token"/> and <paramref name="version"/>.</summary>
    public async Task HelloAsync(string token, string? version = null)
    {
        await ExpectAsync("HC");
        await SendAsync("HC", new { google_id = token, version = version ?? MessageValue.ClientVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    /// <summary>Signs in a new account and creates its character; returns the full profile messages.</summary>
    public Task<IReadOnlyList<JsonElement>> CreateAsync(DeviceIdentity identity, string nickname, int startHero = 1) =>
        CreateAsync(identity, nickname, startHero, ProfileKinds);

    /// <summary>Signs in a new account and creates its character on a server that offers the tutorial; returns the profile messages and the "TT".</summary>
    public Task<IReadOnlyList<JsonElement>> CreateIntoTutorialAsync(DeviceIdentity identity, string nickname, int startHero = 1) =>
        CreateAsync(identity, nickname, startHero, [.. ChangedProfileKinds, "TT"]);

    private async Task<IReadOnlyList<JsonElement>> CreateAsync(DeviceIdentity identity, string nickname, int startHero, string[] answer)
    {
        await HelloAsync(identity.Token(Audience));
        await ExpectAsync("CA");
        await SendAsync("CC", new { nickname, start_hero = startHero });
        return await ExpectAsync(answer);
    }

    /// <summary>The full profile, in its order, ending with the order to enter the village.</summary>
    public static string[] ProfileKinds { get; } = ["AD", "HL", "UI", "SC", "HF", "PovertyInfo", "VA"];

    /// <summary>The profile after a change of the account, which starts the client on a new profile: all of it but the village.</summary>
    public static string[] ChangedProfileKinds { get; } = ["AD", "HL", "UI", "SC", "HF", "PovertyInfo"];

    /// <summary>The kind of a message.</summary>
    public static string Kind(JsonElement message) => Read<HeaderOnlyRequest>(message, HeaderOnlyRequest.TryRead).Kind;

    private static SocketsHttpHandler FromAddress(IPAddress from, int? receiveBuffer) => new()
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                if (receiveBuffer is { } bytes)
                {
                    socket.ReceiveBufferSize = bytes;
                }

                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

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
                // The server may be gone already.
            }
        }

        _socket.Dispose();
    }
}
