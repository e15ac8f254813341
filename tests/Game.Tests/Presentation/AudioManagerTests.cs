using Ninefold.Game.Scripts.Presentation;
using Ninefold.Platform.Audio;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Storage;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Presentation;

public sealed class AudioManagerTests
{
    private const string LoginMusic = "Sounds/BGM/bgm_tetsu";
    private const string VillageMusic = "Sounds/BGM/bgm_hol";
    private const string BattleMusic = "Sounds/BGM/bgm_guild";
    private const float Frame = 1f / 60f;
    private const float Tolerance = 1e-4f;

    [Fact]
    public void The_first_use_makes_Spawned_AudioManager_with_three_channels_and_later_uses_return_it_across_scene_changes()
    {
        using var audio = new GameHost(new GameHostOptions { StartUpScene = false });
        Assert.Null(audio.Scene.Find("Spawned AudioManager"));

        var manager = AudioManager.Instance;

        var holder = manager.SceneObject;
        Assert.Equal("Spawned AudioManager", holder.Name);
        Assert.Contains(holder, audio.Scene.Roots);
        Assert.True(holder.KeepAcrossSceneChanges);
        var channels = holder.Components.OfType<AudioChannel>().ToList();
        Assert.Equal([true, true, false], channels.Select(c => c.Loop));
        Assert.All(channels, c => Assert.True(c.HasDevice && !c.IsPlaying && c.Volume == 1f));
        Assert.Same(manager, AudioManager.Instance);

        audio.Engine.ChangeScene();
        audio.RunFrames(2);

        Assert.False(holder.IsDestroyed);
        Assert.Same(manager, AudioManager.Instance);
        Assert.Single(audio.Scene.FindAll<AudioManager>());
    }

    [Fact]
    public void An_audio_manager_already_in_the_scene_is_the_one_used()
    {
        using var audio = new GameHost(new GameHostOptions { StartUpScene = false });
        var placed = audio.Scene.Add(new SceneObject("Audio")).AddComponent<AudioManager>();

        Assert.Same(placed, AudioManager.Instance);
        Assert.Null(audio.Scene.Find("Spawned AudioManager"));
    }

    [Fact]
    public void The_login_screen_starts_its_music_at_once_at_volume_0_2_and_stores_that_volume()
    {
        var device = new RecordingAudioDevice();
        using var game = new GameHost(device);

        game.RunUntil(() => game.LoginScreens.Count > 0 && game.AudioChannels[1].IsPlaying, "the login music");

        var music = game.AudioChannels[1];
        Assert.Equal((LoginMusic, 0.2f), (music.Clip?.Path, music.Volume));
        Assert.Equal((false, 0.2f), (game.AudioChannels[0].IsPlaying, game.AudioChannels[0].Volume));
        Assert.Equal(
            ["open 1", "open 2", "open 3", "loop 1 on", "loop 2 on", $"start 2 {LoginMusic} 1 loop", "volume 1 0.2", "volume 2 0.2"],
            device.Calls);
        var stored = new Preferences(game.Paths.PreferencesFile);
        Assert.Equal(0.2f, stored.GetFloat(AudioManager.MusicVolumeKey));
    }

    [Fact]
    public void Going_from_the_login_music_to_the_village_fades_out_in_about_0_2_s_stays_silent_to_1_s_and_fades_in_to_just_under_0_2()
    {
        using var game = new GameHost();
        game.RunUntil(() => game.AudioChannels[1].IsPlaying, "the login music");
        var music = game.AudioChannels[1];

        AudioManager.Instance.PlayMusicWithFade(game.Engine.Resources.Load<SoundClip>(VillageMusic), 1f);
        var frames = new List<(float Volume, string? Clip, bool Playing)>();
        for (var frame = 0; frame <= 100; frame++)
        {
            if (frame > 0)
            {
                game.RunFrames();
            }

            frames.Add((music.Volume, music.Clip?.Path, music.IsPlaying));
        }

        for (var k = 0; k <= 12; k++)
        {
            Assert.Equal(Math.Max(0f, 0.2f - (k * Frame)), frames[k].Volume, Tolerance);
        }

        var switchFrame = frames.FindIndex(f => f.Clip == VillageMusic);
        Assert.InRange(switchFrame, 60, 61);
        Assert.All(frames[..switchFrame], f => Assert.True(f is { Clip: LoginMusic, Playing: true }));
        Assert.All(frames[12..switchFrame], f => Assert.Equal(0f, f.Volume, Tolerance));
        for (var j = 0; j <= 11; j++)
        {
            Assert.Equal(j * Frame, frames[switchFrame + j].Volume, Tolerance);
        }

        var last = frames[switchFrame + 12].Volume;
        Assert.InRange(last, 0.2f - Frame - Tolerance, 0.2f - Tolerance);
        Assert.All(frames[(switchFrame + 11)..], f => Assert.True(f is { Clip: VillageMusic, Playing: true } && f.Volume == last));
        Assert.Equal((false, 0.2f), (game.AudioChannels[0].IsPlaying, game.AudioChannels[0].Volume));
    }

    [Fact]
    public void With_no_music_volume_ever_stored_a_fade_leaves_the_new_music_silent()
    {
        using var audio = new GameHost(new GameHostOptions { StartUpScene = false });
        var hol = audio.Clip(VillageMusic);

        AudioManager.Instance.PlayMusicWithFade(hol, 1f);
        var music = audio.AudioChannels[1];
        var volumes = new List<float> { music.Volume };
        for (var frame = 0; frame < 120; frame++)
        {
            audio.RunFrames();
            volumes.Add(music.Volume);
        }

        Assert.False(audio.Preferences.HasKey(AudioManager.MusicVolumeKey));
        Assert.True(music.IsPlaying);
        Assert.Same(hol, music.Clip);
        Assert.All(volumes, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Both_fades_read_the_music_volume_afresh_at_every_step()
    {
        using var audio = new GameHost(new GameHostOptions { StartUpScene = false });
        audio.Preferences.SetFloat(AudioManager.MusicVolumeKey, 0.5f);
        var manager = AudioManager.Instance;
        var music = audio.AudioChannels[1];
        manager.PlayMusic(audio.Clip(LoginMusic));

        manager.PlayMusicWithFade(audio.Clip(VillageMusic), 1f);
        audio.RunFrames(6);
        Assert.Equal(0.5f - (6 * Frame), music.Volume, Tolerance);
        audio.Preferences.SetFloat(AudioManager.MusicVolumeKey, 0.8f);
        audio.RunFrames();
        Assert.Equal(0.8f - (7 * Frame), music.Volume, Tolerance);

        audio.RunUntil(() => music.Clip?.Path == VillageMusic, "the switch");
        audio.RunFrames(3);
        Assert.Equal(3 * Frame, music.Volume, Tolerance);
        audio.Preferences.SetFloat(AudioManager.MusicVolumeKey, 0.1f);
        audio.RunFrames(30);
        Assert.InRange(music.Volume, 0.1f - Frame - Tolerance, 0.1f - Tolerance);
    }

    [Fact]
    public void A_cross_fade_moves_from_full_volume_to_the_other_channel_and_stops_the_old_one()
    {
        using var audio = new GameHost(new GameHostOptions { StartUpScene = false });
        var manager = AudioManager.Instance;
        manager.SetMusicVolume(0.2f);
        manager.PlayMusic(audio.Clip(LoginMusic));
        var (incoming, outgoing) = (audio.AudioChannels[0], audio.AudioChannels[1]);

        manager.PlayMusicWithCrossFade(audio.Clip(VillageMusic), 0.5f);
        var frames = new List<(float Out, float In, bool OutPlaying)>();
        for (var frame = 0; frame <= 40; frame++)
        {
            if (frame > 0)
            {
                audio.RunFrames();
            }

            frames.Add((outgoing.Volume, incoming.Volume, outgoing.IsPlaying));
        }

        Assert.Equal((VillageMusic, true), (incoming.Clip?.Path, incoming.IsPlaying));
        var stopFrame = frames.FindIndex(f => !f.OutPlaying);
        Assert.InRange(stopFrame, 30, 31);
        for (var k = 0; k < stopFrame; k++)
        {
            Assert.Equal(1f - (k * 2 * Frame), frames[k].Out, Tolerance);
            Assert.Equal(k * 2 * Frame, frames[k].In, Tolerance);
        }

        Assert.InRange(incoming.Volume, 1f - (2 * Frame) - Tolerance, 1f - Tolerance);

        manager.PlayMusic(audio.Clip(BattleMusic));
        Assert.Equal(BattleMusic, incoming.Clip?.Path);
    }

    [Theory]
    [InlineData(0.35f, 0.35f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void SetMusicVolume_stores_the_volume_and_sets_both_music_channels(float volume, float held)
    {
        using var audio = new GameHost(new GameHostOptions { StartUpScene = false });

        AudioManager.Instance.SetMusicVolume(volume);

        Assert.Equal([held, held, 1f], audio.AudioChannels.Select(c => c.Volume));
        Assert.Equal(volume, new Preferences(audio.Paths.PreferencesFile).GetFloat(AudioManager.MusicVolumeKey));
    }

    [Fact]
    public void Effects_play_once_over_the_music_without_interrupting_it()
    {
        var device = new RecordingAudioDevice();
        using var game = new GameHost(device);
        game.RunUntil(() => game.AudioChannels[1].IsPlaying, "the login music");
        var countdown = game.Engine.Resources.Load<SoundClip>("Sounds/SFX/3210_countdown");
        var click = game.Engine.Resources.Load<SoundClip>("Sounds/SFX/btn_click");
        var before = device.Calls.Count;
        var manager = AudioManager.Instance;

        manager.PlaySFX(countdown);
        game.RunFrames(30);
        manager.PlaySFX(click, 0.5f);
        manager.SetSFXVolume(0.5f);
        manager.PlaySFX(click);
        manager.PlaySFX(click, 0.5f);

        Assert.Equal(
            ["once Sounds/SFX/3210_countdown 1", "once Sounds/SFX/btn_click 0.5", "volume 3 0.5", "once Sounds/SFX/btn_click 0.5", "once Sounds/SFX/btn_click 0.25"],
            device.Calls[before..]);
        var (music, effects) = (game.AudioChannels[1], game.AudioChannels[2]);
        Assert.Equal((true, LoginMusic, 0.2f), (music.IsPlaying, music.Clip?.Path, music.Volume));
        Assert.Equal((false, null), (effects.IsPlaying, effects.Clip));
    }

    [Theory]
    [InlineData(LoginMusic)]
    [InlineData(VillageMusic)]
    [InlineData(BattleMusic)]
    [InlineData("Sounds/SFX/btn_click")]
    [InlineData("Sounds/SFX/3210_countdown")]
    public void Every_sound_the_client_plays_is_in_the_content_as_a_small_mono_WAV_with_a_length(string path)
    {
        var clip = Ninefold.Game.Scripts.Network.GameStartup.CreateResources().Load<SoundClip>(path);

        Assert.NotNull(clip);
        Assert.True(WaveFile.TryReadDuration(clip.FilePath, out var seconds) && seconds > 0);
        var header = File.ReadAllBytes(clip.FilePath).AsSpan(0, 36);
        Assert.Equal((1, 22050, 16), (BitConverter.ToInt16(header[22..]), BitConverter.ToInt32(header[24..]), BitConverter.ToInt16(header[34..])));
        Assert.InRange(new FileInfo(clip.FilePath).Length, 1, 300 * 1024);
    }
}
