using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Audio;

/// <summary>
/// A sound player on a scene object: holds a clip, plays it from its start, stops, loops, has a volume in 0..1 and
/// plays other clips once over whatever it plays.
/// </summary>
/// <remarks>
/// <para>
/// The channel holds its own state (whether it plays, the clip, the volume, the loop) and tells the backend's
/// <see cref="IAudioDevice"/> what to do, so the state reads the same on a sound card and on the silent device.
/// </para>
/// <para>
/// A clip plays from <see cref="Play"/> until <see cref="Stop"/>, a change of clip or the channel's destruction; a
/// clip that does not loop also ends once its length has passed on the frame clock. The length comes from the
/// clip's WAV header; a clip whose length cannot be read (an OGG file, a damaged header) plays until it is stopped.
/// A clip that stops looping while it plays ends with the pass under way.
/// </para>
/// <para>
/// Volumes outside 0..1 are held at the bounds, and NaN counts as 0. A clip played once sounds at the channel's
/// volume times its own scale, as it was when it started, and changes nothing of the channel's state.
/// </para>
/// <para>
/// The channel takes the device of the engine's backend in its creation step. Before that (a template, an object
/// not yet in a scene, an inactive object) it keeps its settings but cannot play.
/// </para>
/// </remarks>
public sealed class AudioChannel : Component
{
    private IAudioDevice? _device;
    private int _voice;
    private SoundClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private bool _playing;
    private double _startedAt;
    private SoundClip? _measuredClip;
    private double? _measuredLength;

    /// <summary>The clip that <see cref="Play"/> plays; changing it stops the channel.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip)
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>The volume in 0..1; values outside are held at the bounds.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Clamp01(value);
            _device?.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop)
            {
                return;
            }

            EndIfFinished();
            if (_playing && !value && ClipLength is > 0 and var length)
            {
                // The pass under way is the last one.
                _startedAt = Now - ((Now - _startedAt) % length);
            }

            _loop = value;
            _device?.SetLoop(_voice, value);
        }
    }

    /// <summary>Whether the clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            EndIfFinished();
            return _playing;
        }
    }

    /// <summary>Whether the channel can play: it is in a running scene and has its device.</summary>
    public bool HasDevice => _device != null;

    /// <summary>Plays the clip from its start, restarting it when it already plays; without a clip nothing plays.</summary>
    public void Play()
    {
        var device = RequireDevice();
        if (_clip == null)
        {
            return;
        }

        _playing = true;
        _startedAt = Now;
        device.Start(_voice, _clip, _volume, _loop);
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        if (_playing)
        {
            _playing = false;
            _device?.Stop(_voice);
        }
    }

    /// <summary>Plays a clip once over whatever the channel plays, at the channel's volume times a scale; none plays nothing.</summary>
    public void PlayOnce(SoundClip? clip, float volumeScale = 1f)
    {
        var device = RequireDevice();
        if (clip != null)
        {
            device.PlayOnce(clip, Clamp01(_volume * Clamp01(volumeScale)));
        }
    }

    /// <summary>Takes the backend's device and a voice on it.</summary>
    protected internal override void Awake()
    {
        _device = Engine!.Backend.Audio;
        _voice = _device.OpenVoice();
    }

    /// <summary>Stops and gives back the voice.</summary>
    protected internal override void OnDestroy()
    {
        _playing = false;
        _device?.CloseVoice(_voice);
        _device = null;
    }

    /// <summary>A copy keeps the settings but neither the voice nor the playing.</summary>
    protected internal override void OnCopied(Component original, TemplateCopy copy)
    {
        _device = null;
        _voice = 0;
        _playing = false;
    }

    private double Now => Engine?.Time.TimeSinceStart ?? 0;

    private double? ClipLength
    {
        get
        {
            if (_measuredClip != _clip)
            {
                _measuredClip = _clip;
                _measuredLength = _clip != null && WaveFile.TryReadDuration(_clip.FilePath, out var seconds) ? seconds : null;
            }

            return _measuredLength;
        }
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private IAudioDevice RequireDevice() =>
        _device ?? throw new InvalidOperationException("An audio channel plays only once it has been created in a running scene.");

    private void EndIfFinished()
    {
        if (_playing && !_loop && ClipLength is { } length && Now - _startedAt >= length)
        {
            _playing = false;
        }
    }
}
