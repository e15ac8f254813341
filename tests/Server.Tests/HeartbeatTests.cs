using System.Net.WebSockets;
using System.Text;

using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>Connections that go silent or leave a message unfinished are closed with a reason; a quiet client that answers pings stays.</summary>
public sealed class HeartbeatTests : IAsyncLifetime
{
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(1.5);

    private TestServer _server = null!;

    /// <inheritdoc />
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        o.HeartbeatTimeout = Heartbeat;
        o.FrameTimeout = TimeSpan.FromSeconds(1);

        // A client that has read nothing for a while reads the farewell late on a busy machine; the server must not
        // have given up waiting for its answer to the close by then.
        o.CloseGrace = TimeSpan.FromMinutes(1);
    });

    /// <inheritdoc />
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_signed_in_connection_that_answers_nothing_is_closed_with_1001_and_a_reason()
    {
        await using var client = await SignedInAsync();

        // The client reads nothing until the server gives up on it, so it answers none of the server's pings either;
        // it reads at once then, before the socket's own wait for a pong runs out.
        await _server.Log.WaitForAsync("answered no ping");
        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, status);
        Assert.Empty(before);
        Assert.Contains("stopped answering", farewell, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_quiet_client_that_answers_pings_stays_connected()
    {
        await using var client = await SignedInAsync();
        await client.ExpectQuietAndAliveAsync(Heartbeat * 2);
    }

    [Fact]
    public async Task A_message_left_unfinished_is_closed_after_the_frame_time()
    {
        await using var client = await SignedInAsync();
        await client.SendPartAsync(Encoding.UTF8.GetBytes("{\"msgHeader\":\"TE"));
        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Empty(before);
        Assert.Contains("too slowly", farewell, StringComparison.Ordinal);
    }

    private async Task<TestClient> SignedInAsync()
    {
        using var identity = new DeviceIdentity();
        var client = await _server.ConnectAsync();
        await client.CreateAsync(identity, "Beat " + Guid.NewGuid().ToString("N")[..6]);
        return client;
    }
}
