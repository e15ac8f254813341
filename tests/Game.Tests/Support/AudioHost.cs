using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Platform.Audio;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Storage;

namespace Ninefold.Game.Tests.Support;

/// <summary>
/// An engine with the game's content and services and the audio manager attached, but without the start-up scene,
/// so that no screen plays music of its own.
/// </summary>
public sealed class AudioHost : IDisposable
{
    /// <summary>Starts the engine on an audio device (silent when none is given) with a fresh user folder.</summary>
    public AudioHost(IAudioDevice? audio = null)
    {
        Home = Directory.CreateTempSubdirectory("ninefold-test-");
        Paths = new UserPaths(Home.FullName, Home.FullName);
        Host = new HeadlessHost(new GameComposition
        {
            Backend = new HeadlessBackend(audio: audio),
            Paths = Paths,
            ExceptionMode = ComponentExceptionMode.Throw,
            StartUpScene = false,
        }.Build());
    }

    /// <summary>The headless host.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The temporary user folder of this run.</summary>
    public DirectoryInfo Home { get; }

    /// <summary>Where the user files of this run are.</summary>
    public UserPaths Paths { get; }

    /// <summary>The preferences the game reads.</summary>
    public Preferences Preferences => Host.Engine.Services.Require<Preferences>();

    /// <summary>The audio manager's channels in their order: the two music channels, then the effects channel.</summary>
    public IReadOnlyList<AudioChannel> Channels => [.. AudioManager.Instance.SceneObject.Components.OfType<AudioChannel>()];

    /// <summary>A clip of the game's content.</summary>
    public SoundClip Clip(string path) =>
        Host.Engine.Resources.Load<SoundClip>(path) ?? throw new InvalidOperationException($"There is no sound {path}.");

    /// <summary>Runs frames.</summary>
    public void RunFrames(int count = 1) => Host.RunFrames(count);

    /// <inheritdoc />
    public void Dispose()
    {
        Host.Dispose();
        Home.Delete(recursive: true);
    }
}
