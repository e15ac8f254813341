using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Audio;

/// <summary>
/// What an <see cref="AudioChannel"/> asks of the sound hardware. A device plays voices, each holding one clip at a
/// time, and effects played once on their own. It keeps no state that the game reads: whether a channel is playing,
/// its clip, volume and loop live on the channel, so the game behaves the same on every device, silent or not.
/// Devices load a clip's file on its first play. Called on the frame thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Whether sound reaches a speaker; false for the silent device.</summary>
    bool IsAudible { get; }

    /// <summary>Makes a voice and returns its number.</summary>
    int OpenVoice();

    /// <summary>Stops a voice and frees what it holds.</summary>
    void CloseVoice(int voice);

    /// <summary>Plays a clip on a voice from its start at a volume in 0..1, looping or once, replacing what it played.</summary>
    void Start(int voice, SoundClip clip, float volume, bool loop);

    /// <summary>Stops a voice.</summary>
    void Stop(int voice);

    /// <summary>Sets a voice's volume in 0..1, taking effect at once on what it plays.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Sets whether a voice's clip starts again when it ends; a voice that stops looping ends with its current pass.</summary>
    void SetLoop(int voice, bool loop);

    /// <summary>Plays a clip once at a volume in 0..1, over everything else and beside earlier plays of the same clip.</summary>
    void PlayOnce(SoundClip clip, float volume);

    /// <summary>The per-frame step: feeds the streams of the playing voices and frees effects that have ended.</summary>
    void Update();
}
