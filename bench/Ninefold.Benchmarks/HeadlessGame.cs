using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Storage;

namespace Ninefold.Benchmarks;

/// <summary>The game's start-up scene headless, with its user files in a temporary folder and the log kept off standard error.</summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly bool _wroteToStandardError;
    private readonly DirectoryInfo _home;

    /// <summary>Builds the scene and runs a few frames so every start-up step has run.</summary>
    public HeadlessGame()
    {
        _wroteToStandardError = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        _home = Directory.CreateTempSubdirectory("ninefold-bench-");
        Host = new HeadlessHost(GameStartup.CreateResources());
        GameStartup.RegisterServices(Host.Engine, new UserPaths(_home.FullName, _home.FullName));
        GameStartup.BuildScene(Host.Engine);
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
