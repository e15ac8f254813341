/*
 * Checks that WaveFile.TryReadDuration works out a clip's length from its chunks and returns false
 * for bytes it cannot read. Each row of the two data sets is written to a temporary file, which
 * the reader then opens by path.
 */
using Ninefold.Platform.Audio;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Audio;

public sealed class WaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each data row, so the rows can all reuse the
    /// name clip.wav.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The first number counts samples per channel, so 11025 stereo samples at 44100 Hz last 0.25
    /// s. The oversized data length must give way to the bytes present: 11025 / 22050 = 0.5 s.
    /// </summary>
    public static TheoryData<string, byte[], double> Readable => new()
    {
        { "mono 16-bit at 22050 Hz", WaveBytes.Pcm(22050 * 3), 3.0 },
        { "stereo 8-bit at 44100 Hz", WaveBytes.Pcm(11025, sampleRate: 44100, channels: 2, bits: 8), 0.25 },
        { "a LIST chunk of odd length before the samples", WaveBytes.Pcm(22050, extraChunks: [("LIST", 13), ("fact", 4)]), 1.0 },
        { "a data size left at its largest by a streaming writer", WaveBytes.Pcm(11025, declaredDataSize: uint.MaxValue), 0.5 },
        { "no samples", WaveBytes.Pcm(0), 0.0 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void The_length_comes_from_the_header_chunks(string what, byte[] file, double seconds)
    {
        var path = _folder.Combine("clip.wav");
        File.WriteAllBytes(path, file);

        Assert.True(WaveFile.TryReadDuration(path, out var read), what);
        Assert.Equal(seconds, read, 1e-9);
    }

    /// <summary>
    /// Bytes 12 to 35 hold the format chunk, which the third row cuts out. In the fourth, 12 + 24 +
    /// 12 bytes of headers and chunks make 48, so stopping at 46 cuts a chunk short.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "an OGG file", "OggS\0\u0002\0\0\0\0\0\0\0\0"u8.ToArray() },
        { "a header cut short", WaveBytes.Pcm(100)[..10] },
        { "samples before any format chunk", [.. WaveBytes.Pcm(100)[..12], .. WaveBytes.Pcm(100)[36..]] },
        { "a chunk that runs past the end", WaveBytes.Pcm(100, extraChunks: [("LIST", 4)])[..46] },
        { "an empty file", [] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Files_that_are_not_readable_WAV_give_no_length(string what, byte[] file)
    {
        var path = _folder.Combine("clip.wav");
        File.WriteAllBytes(path, file);

        Assert.False(WaveFile.TryReadDuration(path, out _), what);
        Assert.False(WaveFile.TryReadDuration(_folder.Combine("missing.wav"), out _));
    }
}
