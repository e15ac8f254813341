using System.Net.WebSockets;
using System.Text;

using Microsoft.Extensions.DependencyInjection;

using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>Connections that go silent or leave a message unfinished are closed with a reason; a quiet client that answers pings stays.</summary>
public sealed class HeartbeatTests : IAsyncLifetime
{
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1);

    // The limits count time on this clock, so a sign-in that a busy machine makes slow cannot run into them: each
    // test moves the clock past a limit when it means to.
    private readonly HeldClock _clock = new();
    private TestServer _server = null!;

    /// <inheritdoc />
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        o.HeartbeatTimeout = Heartbeat;
        o.FrameTimeout = FrameTime;

        // A client that has read nothing for a while reads the farewell late on a busy machine; the server must not
        // have given up waiting for its answer to the close by then.
        o.CloseGrace = TimeSpan.FromMinutes(1);
        o.ConfigureServices = s => s.AddSingleton<TimeProvider>(_clock);
    });

    /// <inheritdoc />
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_signed_in_connection_that_answers_nothing_is_closed_with_1001_and_a_reason()
    {
        await using var client = await SignedInAsync();

        // The client reads nothing until the server gives up on it, so it answers none of the server's pings either;
        // it reads at once then, before the socket's own wait for a pong runs out.
        _clock.Advance(Heartbeat * 2);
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

        // The server pings every third of the heartbeat of real time. Each step gives a pong time to arrive and moves
        // the clock a third of the heartbeat on: without pongs, the steps add up to more than the heartbeat.
        var listening = client.ExpectQuietAndAliveAsync(Heartbeat * 4);
        for (var step = 0; step < 4; step++)
        {
            await Task.Delay(Heartbeat * 2 / 3);
            _clock.Advance(Heartbeat / 3);
        }

        await listening;
    }

    [Fact]
    public async Task A_message_left_unfinished_is_closed_after_the_frame_time()
    {
        await using var client = await SignedInAsync();
        await client.SendPartAsync(Encoding.UTF8.GetBytes("{\"msgHeader\":\"TE"));

        // The server notes the start of the message when it reads the part, which the client cannot see: the clock
        // moves past the frame time until the close comes. The frame time is checked before the heartbeat.
        var closing = client.ExpectFarewellAsync();
        while (!closing.IsCompleted)
        {
            _clock.Advance(FrameTime * 1.2);
            await Task.WhenAny(closing, Task.Delay(300));
        }

        var (status, before, farewell) = await closing;
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Empty(before);
        Assert.Contains("too slowly", farewell, StringComparison.Ordinal);
    }

    private Task<TestClient> SignedInAsync() => _server.SignedInAsync("Beat");
}
