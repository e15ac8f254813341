using Ninefold.Platform.Audio;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Platform.Raylib.Tests;

/// <summary>The window backend's sound, with whatever audio device the machine has (none on the test machines).</summary>
[Collection(RaylibCollection.Name)]
public sealed class RaylibAudioTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [VisualFact(DisplayName = "The window backend opens the audio device in the background and plays through raylib when it opens, else silently after one line, and channels play on either")]
    public async Task TheBackendsDeviceMatchesWhetherAudioOpened()
    {
        using var log = new LogCapture();
        var backend = new RaylibBackend(new RaylibOptions("Ninefold test") { Width = 320, Height = 180 });
        using var engine = new Engine(backend, new ResourceStore(null)) { ExceptionMode = ComponentExceptionMode.Throw };

        // The search for a sound card ends on its own thread; the next frame takes its outcome.
        var opened = await backend.AudioOpened;
        engine.RunFrame();
        var lines = log.LinesContaining("No audio device");
        Assert.Equal(opened, backend.Audio.IsAudible);
        Assert.Equal(opened ? [] : [(LogLevel.Info, "No audio device was found; the game plays without sound.")], lines);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);

        // raylib's own words, the opening of the window among them, go to the log as debug lines only.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("raylib Info: ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Debug && l.Message.StartsWith("raylib", StringComparison.Ordinal));

        // Window frames take real time, at most a quarter of a second each, so three frames stay inside the clip.
        var path = _folder.Combine("tone.wav");
        File.WriteAllBytes(path, WaveBytes.Pcm(22050 * 8 / 10));
        var channel = engine.Scene.Add(new SceneObject("Speaker")).AddComponent<AudioChannel>();
        channel.Clip = new SoundClip("Test/tone", path);
        channel.Volume = 0.1f;
        channel.Play();
        channel.PlayOnce(channel.Clip);
        for (var frame = 0; frame < 3; frame++)
        {
            engine.RunFrame();
        }

        Assert.True(channel.IsPlaying);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (channel.IsPlaying && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            engine.RunFrame();
        }

        Assert.False(channel.IsPlaying, "The clip still played after ten seconds.");
        Assert.InRange(engine.Time.TimeSinceStart, 0.8, 10);
    }

    [Fact(DisplayName = "Without an open audio device raylib cannot load a clip: the raylib device reports each clip once and goes on silently")]
    public void ClipsRaylibCannotOpenAreReportedOnce()
    {
        using var log = new LogCapture();
        var path = _folder.Combine("tone.wav");
        File.WriteAllBytes(path, WaveBytes.Pcm(2205));
        var clip = new SoundClip("Test/tone", path);
        using var device = new RaylibAudioDevice();
        var voice = device.OpenVoice();

        device.Start(voice, clip, 0.5f, loop: true);
        device.SetVolume(voice, 0.2f);
        device.PlayOnce(clip, 1f);
        device.Update();
        device.Start(voice, clip, 0.5f, loop: false);
        device.PlayOnce(clip, 1f);
        device.Stop(voice);
        device.CloseVoice(voice);

        Assert.Single(log.LinesContaining("Test/tone"));
    }
}
