using System.Buffers.Binary;
using System.Text;

namespace Ninefold.Testing;

/// <summary>Builds the bytes of small WAV files (silent PCM) with the header variations real files have.</summary>
public static class WaveBytes
{
    /// <summary>
    /// A WAV file of a number of sample frames; chunks given as (id, size) go between "fmt " and "data", and a
    /// declared data size other than the true one may be written (as a streaming writer leaves it).
    /// </summary>
    public static byte[] Pcm(int frames, int sampleRate = 22050, int channels = 1, int bits = 16, (string Id, int Size)[]? extraChunks = null, uint? declaredDataSize = null)
    {
        var blockAlign = channels * bits / 8;
        var dataSize = frames * blockAlign;
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            writer.Write("RIFF"u8);
            writer.Write(0u);
            writer.Write("WAVEfmt "u8);
            writer.Write(16u);
            writer.Write((ushort)1);
            writer.Write((ushort)channels);
            writer.Write((uint)sampleRate);
            writer.Write((uint)(sampleRate * blockAlign));
            writer.Write((ushort)blockAlign);
            writer.Write((ushort)bits);
            foreach (var (id, size) in extraChunks ?? [])
            {
                writer.Write(Encoding.ASCII.GetBytes(id));
                writer.Write((uint)size);
                writer.Write(new byte[size + (size & 1)]);
            }

            writer.Write("data"u8);
            writer.Write(declaredDataSize ?? (uint)dataSize);
            writer.Write(new byte[dataSize]);
        }

        var bytes = stream.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }
}
