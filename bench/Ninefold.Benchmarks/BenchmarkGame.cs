using Ninefold.Platform.Networking;
using Ninefold.Testing;

namespace Ninefold.Benchmarks;

/// <summary>Starts the game's start-up scene on the shared headless game host the way every benchmark's set-up wants it.</summary>
public static class BenchmarkGame
{
    /// <summary>
    /// Builds the scene (with real connections, or the given ones), its user files in a temporary folder and the log
    /// kept off standard error, and runs a few frames so every start-up step has run.
    /// </summary>
    public static GameHost Start(IWebSocketConnectionFactory? connections = null)
    {
        var game = new GameHost(new GameHostOptions { Connections = connections, FolderPrefix = "ninefold-bench-", LogToStandardError = false });
        game.RunFrames(3);
        return game;
    }
}
