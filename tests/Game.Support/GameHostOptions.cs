using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Audio;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Resources;

namespace Ninefold.Testing;

/// <summary>What a <see cref="GameHost"/> swaps in; everything left unset is what the desktop game uses, save the sign-in.</summary>
public sealed class GameHostOptions
{
    /// <summary>The game's settings; the defaults when unset.</summary>
    public GameSettings? Settings { get; init; }

    /// <summary>The audio device; a silent one when unset.</summary>
    public IAudioDevice? Audio { get; init; }

    /// <summary>What makes the client's connections; real WebSocket connections when unset.</summary>
    public IWebSocketConnectionFactory? Connections { get; init; }

    /// <summary>
    /// Whether the game signs in with its real device account in the run's data folder; otherwise a
    /// <see cref="FakeSignIn"/> hands out a fixed token at once.
    /// </summary>
    public bool DeviceAccount { get; init; }

    /// <summary>Templates registered before anything is built.</summary>
    public IReadOnlyList<ITemplate> Templates { get; init; } = [];

    /// <summary>Whether the start-up scene is built; without it only the services and the audio manager run, so no screen plays music.</summary>
    public bool StartUpScene { get; init; } = true;

    /// <summary>The start of the temporary user folder's name, so a folder left behind tells whose it is.</summary>
    public string FolderPrefix { get; init; } = "ninefold-test-";

    /// <summary>Whether the platform log may go on writing to standard error; false keeps it off while the host lives (a benchmark's output stays clean).</summary>
    public bool LogToStandardError { get; init; } = true;
}
