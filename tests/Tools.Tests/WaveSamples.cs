/*
 * Walks the chunks of a WAV file from front to back and turns the first data chunk into the floats
 * that the sound tests measure for peaks, edges and loop joins.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ninefold.Tools.Tests;

/// <summary>The samples of a mono 16-bit PCM WAV file, in -1..1, with its sample rate.</summary>
internal sealed record WaveSamples(int SampleRate, float[] Samples)
{
    /// <summary>The length in seconds.</summary>
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>Reads a file; anything but mono 16-bit PCM fails the test that reads it.</summary>
    public static WaveSamples Read(string path)
    {
        var bytes = File.ReadAllBytes(path).AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes[..4]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes[8..12]));
        // Stays null until a "fmt " chunk passes its checks, so a data chunk that comes before it
        // fails the test.
        int? sampleRate = null;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = Encoding.ASCII.GetString(bytes.Slice(at, 4));
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
            // Slice throws when the declared size is negative or runs past the end of the file.
            var body = bytes.Slice(at + 8, size);
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body[2..]));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
            }
            else if (id == "data")
            {
                Assert.NotNull(sampleRate);
                var samples = new float[size / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    // A sample of 32767 becomes exactly 1, and 16384 about 0.5.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / (float)short.MaxValue;
                }

                return new WaveSamples(sampleRate.Value, samples);
            }

            // The size leaves out the pad byte after an odd-length body: a size of 5 moves on 8 +
            // 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"{path} has no data chunk.");
    }
}
