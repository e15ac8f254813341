/*
 * Runs a server with a test certificate and reaches it by its HTTPS list, by a wss client that
 * trusts the certificate, and by connections that must fail. The address a token is made for
 * includes the scheme, so the sign-in tests differ only in wss or ws before the same host and
 * port. Certificate and server are made anew for each test, and the server is stopped before the
 * certificate is disposed.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;

using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests;

/// <summary>With a certificate the game ports speak wss like the web endpoint speaks HTTPS, and the list says so.</summary>
public sealed class SecureGamePortTests : IAsyncLifetime
{
    private readonly TestCertificate _certificate = new();
    private TestServer _server = null!;

    /// <inheritdoc />
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.CertificatePath = _certificate.Path);

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        // The server was started on the certificate's path, so it has to stop before the
        // certificate goes.
        await _server.DisposeAsync();
        _certificate.Dispose();
    }

    [Fact]
    public async Task The_server_list_over_HTTPS_gives_wss_entries()
    {
        // The test certificate has no chain that the machine trusts, so the callback accepts
        // exactly this one by its thumbprint; any other certificate, or none, still fails the
        // request.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.Thumbprint == _certificate.Thumbprint };
        using var http = new HttpClient(handler);

        var list = await http.GetFromJsonAsync<JsonElement>(_server.Running.ServerListUrl);

        var entries = list.GetProperty("server_info").GetProperty("servers").EnumerateArray().ToList();
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.Equal("wss", e.GetProperty("scheme").GetString()));
        Assert.All(_server.Running.Servers, s => Assert.Equal($"wss://127.0.0.1:{s.Port}/", s.WebSocketUri.AbsoluteUri));
    }

    [Fact]
    public async Task A_client_that_trusts_the_certificate_signs_in_over_wss_with_a_token_for_the_wss_address()
    {
        using var identity = new DeviceIdentity();
        await using var client = await TestClient.ConnectAsync(_server.Story, trust: _certificate.Trust);

        await client.HelloAsync(identity.Token(_server.Running.Servers[0].Address));

        await client.ExpectAsync("CA");
    }

    [Fact]
    public async Task A_token_for_the_plain_address_of_a_secure_port_is_for_another_server()
    {
        using var identity = new DeviceIdentity();
        await using var client = await TestClient.ConnectAsync(_server.Story, trust: _certificate.Trust);

        // Host and port are right and only the scheme differs, so the refusal shows that the
        // scheme is part of the comparison.
        await client.HelloAsync(identity.Token($"ws://127.0.0.1:{_server.Running.Servers[0].Port}"));

        var (status, _, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Contains("another server", farewell, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Plain_ws_to_a_secure_game_port_and_wss_with_an_untrusted_certificate_do_not_connect()
    {
        // Only the scheme is replaced. The port stays the secure one, so the plain client really
        // reaches the TLS listener.
        var plain = new UriBuilder(_server.Story) { Scheme = "ws" }.Uri;
        using var untrusting = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        await Assert.ThrowsAnyAsync<WebSocketException>(() => TestClient.TryConnectAsync(plain));
        // A bare ClientWebSocket uses the platform's normal certificate check, which does not know
        // the test certificate. The timeout ends a handshake that hangs.
        await Assert.ThrowsAnyAsync<WebSocketException>(() => untrusting.ConnectAsync(_server.Story, timeout.Token));
    }
}
