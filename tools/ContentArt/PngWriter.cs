/*
 * Builds a whole PNG file in memory: the signature, then a header chunk, one chunk of compressed
 * pixels and an empty end chunk, in that order. Encode hands the pixels to WriteFilteredRows,
 * which writes filtered rows into a zlib stream, and WriteChunk wraps each block with its length
 * and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ninefold.Tools.ContentArt;

/// <summary>Writes 8-bit RGBA pictures as PNG files, choosing each row's filter by the smallest sum of residuals.</summary>
internal static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The PNG bytes of a picture given as four bytes a pixel, rows top to bottom.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean RGBA with one byte a channel. The last three bytes
        // stay zero: standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // Disposing the zlib stream writes its last data and checksum, so this block must end
            // before the compressed bytes are read.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                WriteFilteredRows(zlib, width, height, rgba);
            }

            WriteChunk(output, "IDAT", compressed.ToArray());
        }

        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteFilteredRows(Stream target, int width, int height, byte[] rgba)
    {
        var stride = width * 4;
        // Holds the unfiltered row above; it starts as zeros because the first row has none.
        var previous = new byte[stride];
        var candidates = new byte[5][];
        for (var f = 0; f < candidates.Length; f++)
        {
            // One byte more than the row, for the filter number in front. The buffers are reused
            // for every row.
            candidates[f] = new byte[stride + 1];
        }

        for (var y = 0; y < height; y++)
        {
            var row = rgba.AsSpan(y * stride, stride);
            var best = 0;
            var bestScore = long.MaxValue;
            for (var filter = 0; filter < candidates.Length; filter++)
            {
                var line = candidates[filter];
                line[0] = (byte)filter;
                long score = 0;
                for (var i = 0; i < stride; i++)
                {
                    int left = i >= 4 ? row[i - 4] : 0;
                    int up = previous[i];
                    int upLeft = i >= 4 ? previous[i - 4] : 0;
                    var predicted = filter switch
                    {
                        1 => left,
                        2 => up,
                        3 => (left + up) / 2,
                        4 => Paeth(left, up, upLeft),
                        _ => 0,
                    };
                    // The cast wraps modulo 256, which a decoder undoes by adding: 10 - 20 is
                    // stored as 246.
                    var value = (byte)(row[i] - predicted);
                    line[i + 1] = value;
                    // Counts the byte as a signed distance from zero, so 246 scores 10.
                    score += value < 128 ? value : 256 - value;
                }

                // On a tie the lower filter number stays.
                if (score < bestScore)
                {
                    bestScore = score;
                    best = filter;
                }
            }

            target.Write(candidates[best]);
            row.CopyTo(previous);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, so b wins with a distance of 2.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the data alone, while the checksum below covers the four type letters
        // as well.
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);

        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }

        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Of(typed));
        output.Write(number);
    }
}
