using System.Globalization;

using Ninefold.Platform.Audio;
using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Headless;

/// <summary>
/// A silent device for tests that writes down what it was asked, one line per call: "open 1", "start 1
/// Sounds/BGM/bgm_hol 0.2 loop", "volume 1 0.5", "loop 1 off", "stop 1", "once Sounds/SFX/btn_click 1", "close 1".
/// Volumes are written with up to three decimals. The per-frame steps are only counted.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private int _lastVoice;

    /// <summary>The calls so far, oldest first.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The clips played once so far with their volumes, oldest first.</summary>
    public List<(SoundClip Clip, float Volume)> PlayedOnce { get; } = [];

    /// <summary>The number of per-frame steps so far.</summary>
    public int UpdateCount { get; private set; }

    /// <inheritdoc />
    public bool IsAudible => false;

    /// <inheritdoc />
    public int OpenVoice()
    {
        _lastVoice++;
        Calls.Add($"open {_lastVoice}");
        return _lastVoice;
    }

    /// <inheritdoc />
    public void CloseVoice(int voice) => Calls.Add($"close {voice}");

    /// <inheritdoc />
    public void Start(int voice, SoundClip clip, float volume, bool loop) =>
        Calls.Add($"start {voice} {clip.Path} {Format(volume)} {(loop ? "loop" : "once")}");

    /// <inheritdoc />
    public void Stop(int voice) => Calls.Add($"stop {voice}");

    /// <inheritdoc />
    public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {Format(volume)}");

    /// <inheritdoc />
    public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {(loop ? "on" : "off")}");

    /// <inheritdoc />
    public void PlayOnce(SoundClip clip, float volume)
    {
        PlayedOnce.Add((clip, volume));
        Calls.Add($"once {clip.Path} {Format(volume)}");
    }

    /// <inheritdoc />
    public void Update() => UpdateCount++;

    private static string Format(float volume) => volume.ToString("0.###", CultureInfo.InvariantCulture);
}
