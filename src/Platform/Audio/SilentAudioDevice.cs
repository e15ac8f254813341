using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Audio;

/// <summary>
/// The device when there is no sound: headless runs, and windows whose audio device did not open. It hands out voice
/// numbers and plays nothing; the channels keep their state as on any device, and a clip that does not loop ends after
/// the length its file gives (see <see cref="AudioChannel"/>).
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int _lastVoice;

    /// <inheritdoc />
    public bool IsAudible => false;

    /// <inheritdoc />
    public int OpenVoice() => ++_lastVoice;

    /// <inheritdoc />
    public void CloseVoice(int voice)
    {
    }

    /// <inheritdoc />
    public void Start(int voice, SoundClip clip, float volume, bool loop)
    {
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
    }

    /// <inheritdoc />
    public void SetLoop(int voice, bool loop)
    {
    }

    /// <inheritdoc />
    public void PlayOnce(SoundClip clip, float volume)
    {
    }

    /// <inheritdoc />
    public void Update()
    {
    }
}
