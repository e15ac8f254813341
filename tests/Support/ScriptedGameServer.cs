namespace Ninefold.Testing;

/// <summary>
/// The loopback WebSocket server as a game server: it speaks first with the greeting "HC" on every connection, as the
/// game's server does, then runs the test's script for that connection.
/// </summary>
public static class ScriptedGameServer
{
    /// <summary>The greeting the server sends first.</summary>
    public const string Greeting = "{\"msgHeader\":\"HC\"}";

    /// <summary>Starts a server; the script runs for each connection after the greeting (or at once without one).</summary>
    public static Task<LoopbackWebSocketServer> StartAsync(Func<ServerSession, Task>? script = null, bool greet = true) =>
        LoopbackWebSocketServer.StartAsync(script, greet ? Greeting : null);
}
