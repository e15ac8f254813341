using Ninefold.Platform.Audio;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Resources;

using Raylib_cs;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Sound through raylib once its audio device is open. Each voice streams its clip from the file (music is long, and
/// a stream holds only a few buffers of it), fed once per frame in <see cref="Update"/>. Clips played once are loaded
/// whole as sounds on their first play and kept; a clip played again while it still sounds plays on an alias, so
/// the plays overlap. A clip that raylib cannot open is reported once and stays silent.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, RaylibVoice> _voices = [];
    private readonly Dictionary<SoundClip, Sound> _sounds = [];
    private readonly List<Sound> _aliases = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private int _lastVoice;

    /// <inheritdoc />
    public bool IsAudible => true;

    /// <inheritdoc />
    public int OpenVoice()
    {
        _voices[++_lastVoice] = new RaylibVoice();
        return _lastVoice;
    }

    /// <inheritdoc />
    public void CloseVoice(int voice)
    {
        if (_voices.Remove(voice, out var state))
        {
            Unload(state);
        }
    }

    /// <inheritdoc />
    public void Start(int voice, SoundClip clip, float volume, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var state))
        {
            return;
        }

        if (state.Clip != clip)
        {
            Unload(state);
            state.Clip = clip;
            if (!RaylibApi.IsAudioDeviceReady())
            {
                // Without an open device raylib makes a music whose release corrupts memory: never load one then.
                ReportUnplayable(clip);
                return;
            }

            var music = RaylibApi.LoadMusicStream(clip.FilePath);
            // raylib calls a music valid once its file decodes, even when no stream could be made for it.
            if (RaylibApi.IsMusicValid(music) && RaylibApi.IsAudioStreamValid(music.Stream))
            {
                state.Music = music;
                state.Loaded = true;
            }
            else
            {
                RaylibApi.UnloadMusicStream(music);
                ReportUnplayable(clip);
            }
        }

        if (!state.Loaded)
        {
            return;
        }

        state.Music.Looping = loop;
        RaylibApi.SetMusicVolume(state.Music, volume);
        // Stopping rewinds the stream, so a clip that plays starts again from its beginning.
        RaylibApi.StopMusicStream(state.Music);
        RaylibApi.PlayMusicStream(state.Music);
        state.Playing = true;
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var state) && state.Loaded)
        {
            RaylibApi.StopMusicStream(state.Music);
            state.Playing = false;
        }
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var state) && state.Loaded)
        {
            RaylibApi.SetMusicVolume(state.Music, volume);
        }
    }

    /// <inheritdoc />
    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var state) && state.Loaded)
        {
            state.Music.Looping = loop;
        }
    }

    /// <inheritdoc />
    public void PlayOnce(SoundClip clip, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            if (!RaylibApi.IsAudioDeviceReady())
            {
                ReportUnplayable(clip);
                _sounds[clip] = default;
                return;
            }

            sound = RaylibApi.LoadSound(clip.FilePath);
            if (!RaylibApi.IsSoundValid(sound))
            {
                ReportUnplayable(clip);
                sound = default;
            }

            _sounds[clip] = sound;
        }

        if (!RaylibApi.IsSoundValid(sound))
        {
            return;
        }

        var play = sound;
        if (RaylibApi.IsSoundPlaying(sound))
        {
            play = RaylibApi.LoadSoundAlias(sound);
            _aliases.Add(play);
        }

        RaylibApi.SetSoundVolume(play, volume);
        RaylibApi.PlaySound(play);
    }

    /// <inheritdoc />
    public void Update()
    {
        foreach (var state in _voices.Values)
        {
            if (!state.Playing)
            {
                continue;
            }

            // A stream that does not loop stops itself at its end.
            if (RaylibApi.IsMusicStreamPlaying(state.Music))
            {
                RaylibApi.UpdateMusicStream(state.Music);
            }
            else
            {
                state.Playing = false;
            }
        }

        for (var i = _aliases.Count - 1; i >= 0; i--)
        {
            if (!RaylibApi.IsSoundPlaying(_aliases[i]))
            {
                RaylibApi.UnloadSoundAlias(_aliases[i]);
                _aliases.RemoveAt(i);
            }
        }
    }

    /// <summary>Frees every stream and sound; runs before the audio device closes.</summary>
    public void Dispose()
    {
        foreach (var alias in _aliases)
        {
            RaylibApi.UnloadSoundAlias(alias);
        }

        _aliases.Clear();
        foreach (var sound in _sounds.Values)
        {
            if (RaylibApi.IsSoundValid(sound))
            {
                RaylibApi.UnloadSound(sound);
            }
        }

        _sounds.Clear();
        foreach (var state in _voices.Values)
        {
            Unload(state);
        }

        _voices.Clear();
    }

    private static void Unload(RaylibVoice state)
    {
        if (state.Loaded)
        {
            RaylibApi.UnloadMusicStream(state.Music);
        }

        state.Clip = null;
        state.Music = default;
        state.Loaded = false;
        state.Playing = false;
    }

    private void ReportUnplayable(SoundClip clip)
    {
        if (_reported.Add(clip.Path))
        {
            Log.Warning($"The sound {clip.Path} ({clip.FilePath}) cannot be played.");
        }
    }
}
