using Ninefold.Testing;

namespace Ninefold.Server.Tests.Support;

/// <summary>Test clients for a <see cref="TestServer"/>.</summary>
public static class TestServerConnections
{
    /// <summary>A new test client connected to the server's Story port.</summary>
    public static Task<TestClient> ConnectAsync(this TestServer server) => TestClient.ConnectAsync(server.Story);

    /// <summary>
    /// A new test client signed in on the Story port with a character of its own, named <paramref name="nickname"/>
    /// and six random letters so that many such clients share one server.
    /// </summary>
    public static async Task<TestClient> SignedInAsync(this TestServer server, string nickname)
    {
        using var identity = new DeviceIdentity();
        var client = await server.ConnectAsync();
        try
        {
            await client.CreateAsync(identity, nickname + " " + Guid.NewGuid().ToString("N")[..6]);
            return client;
        }
        catch
        {
            await client.DisposeAsync();
            throw;
        }
    }
}
