using System.Collections;

using Ninefold.Platform.Audio;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Storage;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>
/// Plays the background music and the sound effects of every screen. One manager lives for the whole run, made on
/// first use; it owns two looping music channels, so that one piece can fade into another, and one effects channel.
/// Music fades between 0 and the persisted preference "music_volume"; cross-fades between 0 and full volume.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>The preference that holds the music volume.</summary>
    public const string MusicVolumeKey = "music_volume";

    private static AudioManager? instance;
    private static Engine? s_engine;

    private AudioChannel musicSource = null!;
    private AudioChannel musicSource2 = null!;
    private AudioChannel sfxSource = null!;
    private bool sourceOneIsPlaying;

    /// <summary>
    /// The audio manager: the stored one, else one found among the scene's objects, else a new scene object
    /// "Spawned AudioManager" carrying one, made within this call.
    /// </summary>
    public static AudioManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var scene = (s_engine ?? throw new InvalidOperationException("No engine is attached to the audio manager.")).Scene;
                instance = scene.FindAll<AudioManager>().FirstOrDefault();
                if (instance == null)
                {
                    var holder = scene.Add(new SceneObject("Spawned AudioManager"));
                    instance = holder.AddComponent<AudioManager>();
                }
            }

            return instance;
        }
    }

    /// <summary>Names the engine whose scene <see cref="Instance"/> looks in and creates in; a manager of another engine is forgotten.</summary>
    public static void Attach(Engine running)
    {
        s_engine = running;
        if (instance != null && instance.SceneObject.Engine != running)
        {
            instance = null;
        }
    }

    /// <summary>Puts a clip on the active music channel and plays it from the start at the channel's current volume.</summary>
    public void PlayMusic(SoundClip? musicClip)
    {
        var activeSource = ActiveSource;
        activeSource.Clip = musicClip;
        activeSource.Play();
    }

    /// <summary>Fades the active music channel out, switches it to a clip and fades it in, over a time in seconds.</summary>
    public void PlayMusicWithFade(SoundClip? newClip, float transitionTime) =>
        StartRoutine(UpdateMusicWithFade(ActiveSource, newClip, transitionTime));

    /// <summary>Starts a clip on the other music channel and cross-fades to it over a time in seconds.</summary>
    public void PlayMusicWithCrossFade(SoundClip? newClip, float transitionTime)
    {
        var activeSource = ActiveSource;
        var newSource = sourceOneIsPlaying ? musicSource2 : musicSource;
        sourceOneIsPlaying = !sourceOneIsPlaying;
        newSource.Clip = newClip;
        newSource.Play();
        StartRoutine(UpdateMusicWithCrossFade(activeSource, newSource, transitionTime));
    }

    /// <summary>Stores the preference "music_volume" and sets both music channels to the volume.</summary>
    public void SetMusicVolume(float volume)
    {
        Preferences.SetFloat(MusicVolumeKey, volume);
        musicSource.Volume = volume;
        musicSource2.Volume = volume;
    }

    /// <summary>Sets the effects channel's volume; not stored.</summary>
    public void SetSFXVolume(float volume) => sfxSource.Volume = volume;

    /// <summary>Plays a clip once on the effects channel at full volume scale.</summary>
    public void PlaySFX(SoundClip? sfxClip) => sfxSource.PlayOnce(sfxClip);

    /// <summary>Plays a clip once on the effects channel at a volume scale.</summary>
    public void PlaySFX(SoundClip? sfxClip, float volume) => sfxSource.PlayOnce(sfxClip, volume);

    /// <summary>Keeps its object across scene changes and adds the two looping music channels and the effects channel.</summary>
    protected override void Awake()
    {
        var root = SceneObject;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.KeepAcrossSceneChanges = true;
        musicSource = SceneObject.AddComponent<AudioChannel>();
        musicSource2 = SceneObject.AddComponent<AudioChannel>();
        sfxSource = SceneObject.AddComponent<AudioChannel>();
        musicSource.Loop = true;
        musicSource2.Loop = true;
    }

    /// <summary>Forgets the instance when it is destroyed.</summary>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private AudioChannel ActiveSource => sourceOneIsPlaying ? musicSource : musicSource2;

    private Preferences Preferences => Engine!.Services.Require<Preferences>();

    // Read afresh at every step of a fade.
    private float MusicVolume => Preferences.GetFloat(MusicVolumeKey);

    private IEnumerator UpdateMusicWithFade(AudioChannel activeSource, SoundClip? newClip, float transitionTime)
    {
        if (!activeSource.IsPlaying)
        {
            activeSource.Play();
        }

        for (var t = 0f; t < transitionTime; t += Time.DeltaTime)
        {
            activeSource.Volume = MusicVolume - (t / transitionTime);
            yield return null;
        }

        activeSource.Stop();
        activeSource.Clip = newClip;
        activeSource.Play();

        for (var t = 0f; t < transitionTime && t / transitionTime < MusicVolume; t += Time.DeltaTime)
        {
            activeSource.Volume = t / transitionTime;
            yield return null;
        }
    }

    private IEnumerator UpdateMusicWithCrossFade(AudioChannel original, AudioChannel newSource, float transitionTime)
    {
        for (var t = 0f; t < transitionTime; t += Time.DeltaTime)
        {
            original.Volume = 1 - (t / transitionTime);
            newSource.Volume = t / transitionTime;
            yield return null;
        }

        original.Stop();
    }
}
