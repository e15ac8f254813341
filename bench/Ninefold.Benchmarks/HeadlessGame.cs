using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Storage;

namespace Ninefold.Benchmarks;

/// <summary>The game's start-up scene headless, with its user files in a temporary folder and the log kept off standard error.</summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly bool _wroteToStandardError;
    private readonly DirectoryInfo _home;

    /// <summary>Builds the scene (with real connections, or the given ones) and runs a few frames so every start-up step has run.</summary>
    public HeadlessGame(IWebSocketConnectionFactory? connections = null)
    {
        _wroteToStandardError = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        _home = Directory.CreateTempSubdirectory("ninefold-bench-");
        Host = new HeadlessHost(new GameComposition
        {
            Backend = new HeadlessBackend(),
            Paths = new UserPaths(_home.FullName, _home.FullName),
            Connections = connections,
            ExceptionMode = ComponentExceptionMode.Throw,
        }.Build());
        Host.RunFrames(3);
    }

    /// <summary>The headless host.</summary>
    public HeadlessHost Host { get; }

    /// <summary>Frees the engine and restores the log.</summary>
    public void Dispose()
    {
        Host.Dispose();
        _home.Delete(recursive: true);
        Log.WriteToStandardError = _wroteToStandardError;
    }
}
