/*
 * Runs a game server with a test certificate and connects a headless game to it, once trusting
 * that certificate and once not. InitializeAsync starts the server and a plain HTTP endpoint that
 * serves a copy of its list, and both tests point the game at that endpoint. They share the click
 * path to the connect button and differ in the connection factory handed to Start.
 */
using Microsoft.Extensions.Logging;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Networking;
using Ninefold.Server.Hosting;
using Ninefold.Server.Storage;
using Ninefold.Testing;

namespace Ninefold.Integration.Tests;

/// <summary>The game against a real server with a certificate: it connects by the scheme its list gives, and checks the certificate.</summary>
public sealed class SecureConnectTests : IAsyncLifetime
{
    private readonly TestCertificate _certificate = new();
    private readonly TempFolder _data = new("ninefold-wss-server-");
    private RunningGameServer _server = null!;
    private ServerListEndpoint _list = null!;

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        _server = await GameServerHost.StartAsync(new GameServerOptions
        {
            CertificatePath = _certificate.Path,
            DatabasePath = _data.Combine("game.db"),
            ConfigureLogging = logging => logging.ClearProviders(),
        });

        // The game fetches its list under the system's certificate rules, which a test certificate does not pass;
        // the server's own document is served to it over loopback HTTP instead.
        _list = await ServerListEndpoint.StartAsync();
        // Only the certificate with the test's own thumbprint is accepted here; a missing one
        // compares as null and is refused.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.Thumbprint == _certificate.Thumbprint };
        using var http = new HttpClient(handler);
        _list.Body = await http.GetStringAsync(_server.ServerListUrl);
    }

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        // The order matters: the server stops before the database pools are released, and the
        // folder with game.db goes only after that.
        await _list.DisposeAsync();
        await _server.DisposeAsync();
        SqliteDatabase.ReleaseAllPools();
        _data.Dispose();
        _certificate.Dispose();
    }

    [Fact]
    public void The_game_connects_by_wss_from_the_list_and_its_token_opens_that_server()
    {
        // The factory gets the test certificate's own check, so the secure connection can succeed.
        using var game = Start(new WebSocketConnectionFactory(_certificate.Trust));

        ConnectToTheFirstServer(game);
        game.RunUntil(() => game.Manager.currentMain is CreateCharacter, "the character creation screen");

        Assert.Equal(_server.Servers[0].Address, game.Client.ServerAddress);
        Assert.StartsWith("wss://127.0.0.1:", game.Client.ServerAddress, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_does_not_trust_a_certificate_the_system_does_not_and_says_so()
    {
        // With no factory given, nothing tells the game to accept the test certificate.
        using var game = Start(connections: null);

        ConnectToTheFirstServer(game);
        game.RunUntil(() => game.MessageTexts.Contains("Disconnected"), "the Disconnected box");

        // Two messages are expected, the reason first and "Disconnected" second, so a bare
        // disconnect without an explanation fails.
        Assert.Equal(2, game.MessageTexts.Count);
        Assert.NotEqual("Disconnected", game.MessageTexts[0]);
        Assert.Empty(game.Scene.FindAll<CreateCharacter>());
    }

    private GameHost Start(IWebSocketConnectionFactory? connections) => new(new GameHostOptions
    {
        Settings = new GameSettings { ServerListUrl = _list.Url },
        DeviceAccount = true,
        Connections = connections,
        FolderPrefix = "ninefold-wss-",
    });

    /// <summary>
    /// No entry is picked in the list before connecting, so the game uses the one it has selected
    /// by itself; the first test expects that to be Servers[0].
    /// </summary>
    private static void ConnectToTheFirstServer(GameHost game)
    {
        game.RunFrames(30);
        game.Click("UIRoot/MainLayer/UILogin/LoginBtn");
        game.RunUntil(() => game.Scene.Find("UIRoot/MainLayer/UILogin/SelectServer") != null, "the server list");
        game.RunFrames(20);
        game.Click("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn");
    }
}
