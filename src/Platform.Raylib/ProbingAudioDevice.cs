using Ninefold.Platform.Audio;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Resources;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// The window's sound while raylib's audio device opens on a worker thread, so that looking for a sound card (tens of
/// milliseconds, longer when there is none) does not hold up the first frame. Until the search ends it plays nothing
/// and keeps what each voice was asked to play; at the first frame after it ends it hands over to raylib's device,
/// starting again the looping clips that were playing, or stays silent after one line in the log.
/// </summary>
internal sealed class ProbingAudioDevice : IAudioDevice, IDisposable
{
    private readonly Task<bool> _opening;
    private readonly Dictionary<int, (SoundClip? Clip, float Volume, bool Loop, bool Playing)> _voices = [];
    private readonly Dictionary<int, int> _handedOver = [];
    private RaylibAudioDevice? _device;
    private bool _settled;
    private int _lastVoice;

    /// <summary>Starts opening the audio device in the background.</summary>
    public ProbingAudioDevice()
    {
        _opening = Task.Run(AudioDevice.TryOpen);
    }

    /// <summary>Completes with whether the audio device opened.</summary>
    public Task<bool> Opened => _opening;

    /// <inheritdoc />
    public bool IsAudible => _device != null;

    /// <inheritdoc />
    public int OpenVoice()
    {
        ++_lastVoice;
        if (_device != null)
        {
            _handedOver[_lastVoice] = _device.OpenVoice();
        }
        else
        {
            _voices[_lastVoice] = (null, 1f, false, false);
        }

        return _lastVoice;
    }

    /// <inheritdoc />
    public void CloseVoice(int voice)
    {
        _voices.Remove(voice);
        if (_handedOver.Remove(voice, out var inner))
        {
            _device!.CloseVoice(inner);
        }
    }

    /// <inheritdoc />
    public void Start(int voice, SoundClip clip, float volume, bool loop)
    {
        if (_handedOver.TryGetValue(voice, out var inner))
        {
            _device!.Start(inner, clip, volume, loop);
        }
        else if (_voices.ContainsKey(voice))
        {
            _voices[voice] = (clip, volume, loop, true);
        }
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (_handedOver.TryGetValue(voice, out var inner))
        {
            _device!.Stop(inner);
        }
        else if (_voices.TryGetValue(voice, out var state))
        {
            _voices[voice] = state with { Playing = false };
        }
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
        if (_handedOver.TryGetValue(voice, out var inner))
        {
            _device!.SetVolume(inner, volume);
        }
        else if (_voices.TryGetValue(voice, out var state))
        {
            _voices[voice] = state with { Volume = volume };
        }
    }

    /// <inheritdoc />
    public void SetLoop(int voice, bool loop)
    {
        if (_handedOver.TryGetValue(voice, out var inner))
        {
            _device!.SetLoop(inner, loop);
        }
        else if (_voices.TryGetValue(voice, out var state))
        {
            _voices[voice] = state with { Loop = loop };
        }
    }

    /// <inheritdoc />
    public void PlayOnce(SoundClip clip, float volume) => _device?.PlayOnce(clip, volume);

    /// <inheritdoc />
    public void Update()
    {
        if (!_settled && _opening.IsCompleted)
        {
            Settle();
        }

        _device?.Update();
    }

    /// <summary>Waits for the search to end, then frees every stream and closes the audio device if it opened.</summary>
    public void Dispose()
    {
        // A search that failed opened nothing to close.
        var opened = _opening.ContinueWith(static t => t.IsCompletedSuccessfully && t.Result, TaskScheduler.Default);
        if (!opened.GetAwaiter().GetResult())
        {
            return;
        }

        _device?.Dispose();
        _device = null;
        RaylibApi.CloseAudioDevice();
    }

    private void Settle()
    {
        _settled = true;
        if (!_opening.IsCompletedSuccessfully || !_opening.Result)
        {
            Log.Info(_opening.IsFaulted
                ? $"The audio device could not be opened ({_opening.Exception.GetBaseException().Message}); the game plays without sound."
                : "No audio device was found; the game plays without sound.");
            return;
        }

        _device = new RaylibAudioDevice();
        foreach (var (voice, state) in _voices)
        {
            var inner = _device.OpenVoice();
            _handedOver[voice] = inner;

            // A clip played once is well under way by now; only the loops, the music, are worth starting late.
            if (state is { Playing: true, Loop: true, Clip: { } clip })
            {
                _device.Start(inner, clip, state.Volume, loop: true);
            }
        }

        _voices.Clear();
    }
}
