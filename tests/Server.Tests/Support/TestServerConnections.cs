using Ninefold.Testing;

namespace Ninefold.Server.Tests.Support;

/// <summary>Test clients for a <see cref="TestServer"/>.</summary>
public static class TestServerConnections
{
    /// <summary>A new test client connected to the server's Story port.</summary>
    public static Task<TestClient> ConnectAsync(this TestServer server) => TestClient.ConnectAsync(server.Story);
}
