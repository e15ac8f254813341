using System.Net.WebSockets;

using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests.Faults;

/// <summary>
/// A client that keeps asking and never reads what it is sent: its answers wait in an outbox of fixed size, and once
/// that is full the server cuts the client off instead of holding more for it, and goes on serving everyone else.
/// </summary>
public sealed class SlowReaderTests
{
    [Fact]
    public async Task A_client_that_never_reads_is_cut_off_once_its_outbox_is_full_and_others_are_served_on()
    {
        const int Outbox = 16;
        await using var server = await TestServer.StartAsync(o =>
        {
            o.OutboxCapacity = Outbox;

            // The rate limit would close the client before its outbox fills; here only the outbox is tried.
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
        });
        using var identity = new DeviceIdentity();
        await using var other = await server.SignedInAsync("Patient");
        await using var reader = await TestClient.ConnectWithReceiveBufferAsync(server.Story, 4096);
        await reader.CreateAsync(identity, "Deaf");

        // Each request is answered with the story board; none of the answers is read. The loop ends when the server
        // has cut the connection, which the client sees as a failed send; it is bounded so that a server that never
        // cuts the client off fails the test rather than hanging it.
        var sent = 0;
        try
        {
            for (; sent < 200_000; sent++)
            {
                await reader.SendAsync("STG", null);
            }
        }
        catch (WebSocketException)
        {
        }

        await server.Log.WaitForAsync("does not read what it is sent; cutting it off");
        Assert.True(sent < 200_000, "The server kept answering a client that reads nothing.");
        await other.ExpectAliveAsync();
    }
}
