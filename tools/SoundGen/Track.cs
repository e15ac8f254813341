namespace Ninefold.Tools.SoundGen;

/// <summary>
/// A mono sample buffer that tones and noise bursts are mixed into. Sounds that run past the end wrap around to the
/// start, so a track played in a loop has no seam.
/// </summary>
public sealed class Track
{
    private const double Attack = 0.008;
    private const double Release = 0.03;

    /// <summary>Makes a silent track of a length in seconds.</summary>
    public Track(int sampleRate, double seconds)
    {
        SampleRate = sampleRate;
        Samples = new float[(int)Math.Round(sampleRate * seconds)];
    }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The mixed samples.</summary>
    public float[] Samples { get; }

    /// <summary>The frequency of a MIDI note number (69 is A at 440 Hz).</summary>
    public static double Frequency(int note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);

    /// <summary>Mixes in a tone: harmonics of a frequency under a short attack, an exponential decay and a short release.</summary>
    public void AddTone(double start, double duration, double frequency, float amplitude, float[] harmonics, double decayPerSecond)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)Math.Round(duration * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var wave = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                wave += harmonics[h] * Math.Sin(2.0 * Math.PI * frequency * (h + 1) * t);
            }

            Mix(first + i, amplitude * Envelope(t, duration, decayPerSecond) * wave);
        }
    }

    /// <summary>Mixes in a burst of white noise from a fixed seed, so every run writes the same file.</summary>
    public void AddNoise(double start, double duration, float amplitude, double decayPerSecond, uint seed)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)Math.Round(duration * SampleRate);
        var state = seed == 0 ? 1u : seed;
        for (var i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state / (double)uint.MaxValue * 2.0) - 1.0;
            var t = (double)i / SampleRate;
            Mix(first + i, amplitude * Envelope(t, duration, decayPerSecond) * white);
        }
    }

    /// <summary>Scales the track so that its loudest sample has a given magnitude.</summary>
    public void Normalize(float peak)
    {
        var loudest = Samples.Max(Math.Abs);
        if (loudest <= 0f)
        {
            return;
        }

        var scale = peak / loudest;
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= scale;
        }
    }

    private static double Envelope(double t, double duration, double decayPerSecond)
    {
        var attack = Math.Min(1.0, t / Attack);
        var release = Math.Clamp((duration - t) / Release, 0.0, 1.0);
        return attack * release * Math.Exp(-decayPerSecond * t);
    }

    private void Mix(int index, double value) => Samples[index % Samples.Length] += (float)value;
}
