namespace Ninefold.Tools.SoundGen;

/// <summary>
/// Writes the game's sounds: three music loops and two effects, synthesised from tones and noise, as 22050 Hz mono
/// 16-bit WAV files under the content folder (or a folder given as the first argument).
/// </summary>
public static class Program
{
    private const int SampleRate = 22050;

    private static readonly float[] Pad = [1f, 0.3f, 0.1f];
    private static readonly float[] Bell = [1f, 0.5f, 0.25f, 0.12f];
    private static readonly float[] Bass = [1f, 0.6f, 0.3f];
    private static readonly float[] Flute = [1f, 0.2f];
    private static readonly float[] Brass = [1f, 0.7f, 0.5f, 0.3f, 0.2f];
    private static readonly float[] Sine = [1f];

    /// <summary>Writes every sound; returns 0, or 1 when the content folder is not found.</summary>
    public static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : FindContentSounds();
        if (folder == null)
        {
            Console.Error.WriteLine("Run from inside the repository, or give the Sounds folder as the argument.");
            return 1;
        }

        Save(folder, "BGM/bgm_tetsu", LoginTheme(), 0.7f);
        Save(folder, "BGM/bgm_hol", VillageTheme(), 0.7f);
        Save(folder, "BGM/bgm_guild", BattleTheme(), 0.75f);
        Save(folder, "SFX/btn_click", Click(), 0.6f);
        Save(folder, "SFX/3210_countdown", Countdown(), 0.8f);
        return 0;
    }

    // A minor in three-four at 120 beats a minute: a held pad, a bell arpeggio and one bass note a bar.
    private static Track LoginTheme()
    {
        const double beat = 0.5;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
        int[] roots = [45, 41, 48, 43];
        int[] arpeggio = [0, 1, 2, 1, 2, 1];
        var track = new Track(SampleRate, chords.Length * 3 * beat);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var start = bar * 3 * beat;
            foreach (var note in chords[bar])
            {
                track.AddTone(start, 3 * beat, Track.Frequency(note), 0.12f, Pad, 0.4);
            }

            track.AddTone(start, 3 * beat, Track.Frequency(roots[bar]), 0.3f, Bass, 1.2);
            for (var step = 0; step < arpeggio.Length; step++)
            {
                var note = chords[bar][arpeggio[step]] + 12;
                track.AddTone(start + (step * beat / 2), beat, Track.Frequency(note), 0.14f, Bell, 5.0);
            }
        }

        return track;
    }

    // C major in four-four at 160 beats a minute: an arpeggio, a bass on the first and third beats and a flute tune.
    private static Track VillageTheme()
    {
        const double beat = 60.0 / 160.0;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [36, 45, 41, 43];
        int[] arpeggio = [0, 1, 2, 1, 0, 1, 2, 1];
        int[][] tune = [[72, 74, 76, 79], [76, 74, 72, 69], [69, 72, 77, 76], [74, 71, 74, 79]];
        var track = new Track(SampleRate, chords.Length * 4 * beat);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var start = bar * 4 * beat;
            for (var step = 0; step < arpeggio.Length; step++)
            {
                var note = chords[bar][arpeggio[step]];
                track.AddTone(start + (step * beat / 2), beat / 2, Track.Frequency(note), 0.12f, Bell, 6.0);
            }

            track.AddTone(start, 2 * beat, Track.Frequency(roots[bar]), 0.3f, Bass, 2.0);
            track.AddTone(start + (2 * beat), 2 * beat, Track.Frequency(roots[bar] + 7), 0.25f, Bass, 2.0);
            for (var step = 0; step < 4; step++)
            {
                track.AddTone(start + (step * beat), beat * 0.95, Track.Frequency(tune[bar][step]), 0.16f, Flute, 1.5);
            }
        }

        return track;
    }

    // D minor in four-four at 180 beats a minute: driving bass eighths, a kick on every beat, hats between them and
    // brass stabs on the second and fourth beats.
    private static Track BattleTheme()
    {
        const double beat = 60.0 / 180.0;
        int[][] chords = [[62, 65, 69], [58, 62, 65], [60, 64, 67], [57, 61, 64]];
        int[] roots = [38, 34, 36, 33];
        var track = new Track(SampleRate, chords.Length * 4 * beat);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var start = bar * 4 * beat;
            for (var eighth = 0; eighth < 8; eighth++)
            {
                var time = start + (eighth * beat / 2);
                var note = roots[bar] + (eighth % 2 == 0 ? 0 : 12);
                track.AddTone(time, beat / 2, Track.Frequency(note), 0.28f, Bass, 4.0);
                if (eighth % 2 == 1)
                {
                    track.AddNoise(time, 0.06, 0.08f, 60.0, (uint)((bar * 8) + eighth + 1));
                }
            }

            for (var quarter = 0; quarter < 4; quarter++)
            {
                track.AddTone(start + (quarter * beat), 0.15, 55.0, 0.5f, Sine, 18.0);
                if (quarter % 2 == 1)
                {
                    foreach (var note in chords[bar])
                    {
                        track.AddTone(start + (quarter * beat), beat * 0.8, Track.Frequency(note), 0.1f, Brass, 5.0);
                    }
                }
            }
        }

        return track;
    }

    // A 40 ms tick: a high tone and a noise burst, both gone within a few milliseconds.
    private static Track Click()
    {
        var track = new Track(SampleRate, 0.04);
        track.AddTone(0.0, 0.04, 2200.0, 0.6f, Sine, 120.0);
        track.AddNoise(0.0, 0.02, 0.4f, 200.0, 7);
        return track;
    }

    // Three short beeps a second apart, then a higher, longer one.
    private static Track Countdown()
    {
        var track = new Track(SampleRate, 3.6);
        for (var second = 0; second < 3; second++)
        {
            track.AddTone(second, 0.18, 880.0, 0.5f, Flute, 4.0);
        }

        track.AddTone(3.0, 0.5, 1320.0, 0.5f, Flute, 2.5);
        return track;
    }

    private static void Save(string folder, string name, Track track, float peak)
    {
        track.Normalize(peak);
        var path = Path.Combine(folder, name + ".wav");
        WaveWriter.Write(path, track.Samples, track.SampleRate);
        Console.WriteLine($"{path}: {track.Samples.Length / (double)track.SampleRate:0.00} s, {new FileInfo(path).Length} bytes");
    }

    private static string? FindContentSounds()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Game", "Content", "Sounds");
            }
        }

        return null;
    }
}
