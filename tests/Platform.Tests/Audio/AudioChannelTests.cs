/*
 * Tests audio channels on a headless engine with a recording device, which keeps each call as a
 * line of text such as "start 1 Test/theme 0.5 loop", where 1 is the voice. Tests create a channel
 * on an object in the running scene, give it a generated WAV clip and step the frames. They then
 * compare the channel's own state with the calls the device received. No real time passes: the end
 * of a clip is reckoned from its length and the frame clock.
 */
using Ninefold.Platform.Audio;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Audio;

public sealed class AudioChannelTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingAudioDevice _device = new();
    private readonly HeadlessHost _host;

    public AudioChannelTests()
    {
        _host = new HeadlessHost(audio: _device);
    }

    public void Dispose()
    {
        // The host goes first, so the engine is shut down before the clip files it was given are
        // deleted.
        _host.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_are_held_in_0_to_1_on_the_channel_and_on_the_device(float set, float held)
    {
        var channel = NewChannel();

        channel.Volume = set;

        Assert.Equal(held, channel.Volume);
        // The device must receive the limited value, not the one that was set; NaN becomes 0 on
        // both sides.
        Assert.Equal($"volume 1 {held}", _device.Calls[^1]);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0.5f, 3f, 0.5f)]
    [InlineData(1f, -1f, 0f)]
    [InlineData(0.2f, float.NaN, 0f)]
    public void A_clip_played_once_sounds_at_the_channel_volume_times_its_scale(float volume, float scale, float heard)
    {
        var channel = NewChannel();
        channel.Volume = volume;

        channel.PlayOnce(Clip("click", seconds: 0.05), scale);

        // The scale is limited to 0 to 1 before it is multiplied: 0.5 with scale 3 gives 0.5 × 1 =
        // 0.5, whereas limiting only the product 1.5 would give 1.
        Assert.Equal(heard, Assert.Single(_device.PlayedOnce).Volume);
    }

    [Fact]
    public void Play_stop_and_a_change_of_clip_drive_the_voice_and_the_state()
    {
        var channel = NewChannel();
        var theme = Clip("theme", seconds: 2);
        var other = Clip("other", seconds: 2);

        // Without a clip, Play does nothing: it neither throws nor sends the device a start.
        channel.Play();
        Assert.False(channel.IsPlaying);

        channel.Clip = theme;
        channel.Loop = true;
        channel.Volume = 0.5f;
        channel.Play();
        Assert.True(channel.IsPlaying);

        // A second Play restarts the clip, which the device sees as another start with no stop
        // between them.
        channel.Play();
        Assert.True(channel.IsPlaying);

        // Changing the clip during playback stops the voice and does not start the new clip.
        channel.Clip = other;
        Assert.False(channel.IsPlaying);
        Assert.Same(other, channel.Clip);

        channel.Play();
        channel.Stop();
        Assert.False(channel.IsPlaying);
        // Stopping a silent channel sends nothing, so the list below ends with a single stop for
        // this clip.
        channel.Stop();

        Assert.Equal(
            ["open 1", "loop 1 on", "volume 1 0.5", "start 1 Test/theme 0.5 loop", "start 1 Test/theme 0.5 loop", "stop 1", "start 1 Test/other 0.5 loop", "stop 1"],
            _device.Calls);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_after_its_length_on_the_frame_clock()
    {
        var channel = NewChannel();
        channel.Clip = Clip("half", seconds: 0.5);
        channel.Play();

        // The default frame is 1/60 s, so 0.5 s lasts 30 frames: still playing after 29, over
        // after 30.
        _host.RunFrames(29);
        Assert.True(channel.IsPlaying);
        _host.RunFrames(1);
        Assert.False(channel.IsPlaying);
        // A clip that runs out by itself is not stopped on the device; only the channel's state
        // changes.
        Assert.DoesNotContain("stop 1", _device.Calls);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_after_its_loop_is_turned_off_ends_with_the_pass_under_way()
    {
        var channel = NewChannel();
        channel.Clip = Clip("half", seconds: 0.5);
        channel.Loop = true;
        channel.Play();

        // Frame 40 is 10 frames into the second pass of 30. With the loop turned off, that pass
        // still runs to frame 60, so 19 more frames play and the next one ends it.
        _host.RunFrames(40);
        Assert.True(channel.IsPlaying);
        channel.Loop = false;

        _host.RunFrames(19);
        Assert.True(channel.IsPlaying);
        _host.RunFrames(1);
        Assert.False(channel.IsPlaying);
        Assert.Equal("loop 1 off", _device.Calls[^1]);
    }

    [Fact]
    public void A_clip_whose_length_cannot_be_read_plays_until_it_is_stopped()
    {
        var path = _folder.Combine("theme.ogg");
        // These bytes are no valid Ogg file, so no length can be read and the channel has no
        // moment at which to end by itself.
        File.WriteAllBytes(path, "OggS not really"u8.ToArray());
        var channel = NewChannel();
        channel.Clip = new SoundClip("Test/theme", path);
        channel.Play();

        _host.RunFrames(600);
        Assert.True(channel.IsPlaying);

        channel.Stop();
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void A_clip_played_once_goes_over_the_playing_clip_and_leaves_the_state_alone()
    {
        var channel = NewChannel();
        var theme = Clip("theme", seconds: 2);
        channel.Clip = theme;
        channel.Loop = true;
        channel.Volume = 0.2f;
        channel.Play();
        var before = _device.Calls.Count;

        channel.PlayOnce(Clip("countdown", seconds: 0.2));
        channel.PlayOnce(null);

        // The one entry also shows that PlayOnce(null) is ignored, and that the default scale
        // leaves the channel volume of 0.2 unchanged.
        Assert.Equal(["once Test/countdown 0.2"], _device.Calls[before..]);
        Assert.True(channel.IsPlaying);
        Assert.Same(theme, channel.Clip);
        Assert.Equal(0.2f, channel.Volume);
    }

    [Fact]
    public void On_the_silent_device_a_channel_goes_through_the_same_states_as_on_any_other()
    {
        using var silentHost = new HeadlessHost();
        Assert.IsType<SilentAudioDevice>(silentHost.Backend.Audio);
        var onSilent = NewChannel(silentHost);
        var onRecording = NewChannel();
        var clip = Clip("half", seconds: 0.5);
        // Each step runs on both channels, each with its own host, so both clocks advance by the
        // same number of frames.
        Action<AudioChannel, HeadlessHost>[] script =
        [
            (c, _) => c.Clip = clip,
            (c, _) => c.Volume = 0.7f,
            (c, _) => c.Play(),
            (_, h) => h.RunFrames(20),
            (c, _) => c.Volume = 3f,
            (_, h) => h.RunFrames(20),
            (c, _) => c.Loop = true,
            (c, _) => c.Play(),
            (_, h) => h.RunFrames(50),
            (c, _) => c.Loop = false,
            (_, h) => h.RunFrames(10),
            (c, _) => c.Clip = null,
            (c, _) => c.Play(),
        ];

        var states = new List<(bool, SoundClip?, float, bool)>();
        foreach (var step in script)
        {
            step(onSilent, silentHost);
            step(onRecording, _host);
            var silentState = (onSilent.IsPlaying, onSilent.Clip, onSilent.Volume, onSilent.Loop);
            Assert.Equal((onRecording.IsPlaying, onRecording.Clip, onRecording.Volume, onRecording.Loop), silentState);
            states.Add(silentState);
        }

        // Comparing the two channels would not notice both being wrong in the same way, so the
        // expected states are spelled out. The 0.5 s clip has ended by the sixth step, 40 frames
        // after Play, and the looping one ends at frame 60, in the eleventh.
        Assert.Equal(
            [false, false, true, true, true, false, false, true, true, true, false, false, false],
            states.Select(s => s.Item1));
        Assert.Equal(1f, states[4].Item3);
    }

    [Fact]
    public void A_channel_outside_a_running_scene_keeps_its_settings_but_cannot_play()
    {
        var channel = new AudioChannel { Volume = 2f, Loop = true };
        var holder = new SceneObject("Detached") { Components = { channel } };
        channel.Clip = Clip("theme", seconds: 1);

        // Limits apply without a device too: the volume of 2 is already held as 1.
        Assert.Equal((1f, true, false), (channel.Volume, channel.Loop, channel.HasDevice));
        Assert.Throws<InvalidOperationException>(channel.Play);

        _host.Scene.Add(holder);
        channel.Play();
        Assert.True(channel.IsPlaying);
        // Settings made before the voice was opened arrive with the start call, not as volume or
        // loop calls of their own.
        Assert.Equal(["open 1", "start 1 Test/theme 1 loop"], _device.Calls);
    }

    [Fact]
    public void Destroying_a_channel_closes_its_voice_and_a_copy_starts_silent_on_a_voice_of_its_own()
    {
        var channel = NewChannel();
        channel.Clip = Clip("theme", seconds: 1);
        channel.Loop = true;
        channel.Play();

        var copy = _host.Engine.Instantiate(channel.SceneObject).GetComponent<AudioChannel>()!;
        Assert.False(copy.IsPlaying);
        Assert.True(copy.Loop);

        Engine.DestroyImmediate(channel.SceneObject);
        Assert.False(channel.IsPlaying);
        // The copy opens voice 2 when it is made, and destroying the playing original closes voice
        // 1 without a stop before it.
        Assert.Equal(["open 2", "close 1"], _device.Calls[^2..]);
        _host.RunFrames(3);
        // The device is updated once a frame, and these three frames are the first this test has
        // run.
        Assert.Equal(3, _device.UpdateCount);
    }

    /// <summary>
    /// The holder is in the scene before the channel is added, so the channel has its voice from
    /// the start. Another host can be given for a channel on a different device.
    /// </summary>
    private AudioChannel NewChannel(HeadlessHost? host = null)
    {
        var holder = (host ?? _host).Scene.Add(new SceneObject("Speaker"));
        return holder.AddComponent<AudioChannel>();
    }

    /// <summary>
    /// Writes a WAV file of 22050 samples for each second, so 0.5 s gives 11025. Its length has to
    /// be readable, since the tests count on the frame at which the clip ends.
    /// </summary>
    private SoundClip Clip(string name, double seconds)
    {
        var path = _folder.Combine(name + ".wav");
        File.WriteAllBytes(path, WaveBytes.Pcm((int)Math.Round(22050 * seconds)));
        return new SoundClip("Test/" + name, path);
    }
}
