namespace Ninefold.Tools.Tests;

/// <summary>
/// The committed music and effects as a player hears them: the loops join without a click where they start again,
/// the effects start and end in silence, and nothing reaches full scale, where it would clip.
/// </summary>
public sealed class GeneratedSoundTests
{
    // Below full scale by about 1 dB, and loud enough to be heard at all.
    private const float MaximumPeak = 0.9f;
    private const float MinimumPeak = 0.1f;

    // An effect's first and last samples, where a jump from or to silence is heard as a click.
    private const float MaximumEdge = 0.01f;

    public static TheoryData<string> Loops() => ["BGM/bgm_tetsu", "BGM/bgm_hol", "BGM/bgm_guild"];

    public static TheoryData<string> Effects() => ["SFX/btn_click", "SFX/3210_countdown"];

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_music_loop_joins_its_end_to_its_start_like_any_two_neighbouring_samples_and_stays_below_full_scale(string name)
    {
        var wave = Read(name);
        var s = wave.Samples;
        var n = s.Length;

        // A click is a step, or a sudden bend, that the signal makes nowhere else: the join is measured against how
        // the loop moves between its own neighbouring samples.
        var steps = Percentile(Enumerable.Range(1, n - 1).Select(i => Math.Abs(s[i] - s[i - 1])), 0.99);
        var bends = Percentile(Enumerable.Range(1, n - 2).Select(i => Math.Abs(s[i + 1] - (2 * s[i]) + s[i - 1])), 0.99);
        var joinStep = Math.Abs(s[0] - s[n - 1]);
        var joinBend = Math.Max(Math.Abs(s[1] - (2 * s[0]) + s[n - 1]), Math.Abs(s[0] - (2 * s[n - 1]) + s[n - 2]));

        Assert.True(joinStep <= steps, $"{name} jumps by {joinStep:0.0000} where it starts again; 99 % of its steps are within {steps:0.0000}");
        Assert.True(joinBend <= bends, $"{name} bends by {joinBend:0.0000} where it starts again; 99 % of its bends are within {bends:0.0000}");
        Assert.InRange(Peak(wave), MinimumPeak, MaximumPeak);
        Assert.InRange(wave.Seconds, 4, 60);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_starts_and_ends_in_silence_and_stays_below_full_scale(string name)
    {
        var wave = Read(name);

        Assert.InRange(Math.Abs(wave.Samples[0]), 0, MaximumEdge);
        Assert.InRange(Math.Abs(wave.Samples[^1]), 0, MaximumEdge);
        Assert.InRange(Peak(wave), MinimumPeak, MaximumPeak);
    }

    private static WaveSamples Read(string name) =>
        WaveSamples.Read(Path.Combine(Repository.Content, "Sounds", name.Replace('/', Path.DirectorySeparatorChar) + ".wav"));

    private static float Peak(WaveSamples wave) => wave.Samples.Max(Math.Abs);

    private static float Percentile(IEnumerable<float> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)(fraction * (sorted.Length - 1))];
    }
}
