/*
 * Decodes a PNG file into a flat RGBA array so that tests can ask for single pixels or count
 * colours. Read walks the chunks, takes the size and channel count from IHDR, joins and inflates
 * the IDAT data, then undoes the row filters from top to bottom, since a row may depend on the one
 * above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ninefold.Game.Tests.Support;

/// <summary>Reads an 8-bit RGB or RGBA PNG into RGBA pixels, enough to check what a screenshot shows.</summary>
public sealed class PngPixels
{
    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Four bytes a pixel, rows top to bottom.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel at a position as (r, g, b).</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        // In a picture 10 wide, (3, 2) is pixel 23 and starts at byte 92. Keep x below Width: a
        // larger x lands in a following row.
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The number of distinct colours.</summary>
    public int DistinctColours()
    {
        // Each colour is packed into one integer without its alpha, so pixels that differ only in
        // alpha count once.
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            seen.Add((Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2]);
        }

        return seen.Count;
    }

    /// <summary>Reads a PNG file.</summary>
    public static PngPixels Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var offset = 8;
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        while (offset < bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(bytes, offset + 4, 4);
            var data = bytes.AsSpan(offset + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] is not (2 or 6))
                {
                    throw new NotSupportedException($"Only 8-bit RGB and RGBA pictures are read (depth {data[8]}, colour type {data[9]}).");
                }

                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are pieces of one zlib stream and can be split anywhere, so they
                // are joined before inflating.
                compressed.Write(data);
            }

            // The 12 covers the length, type and checksum fields, four bytes each; a 13-byte IHDR
            // moves the offset from 8 to 33.
            offset += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        var scan = raw.ToArray();
        var stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row; the swap after
        // each row makes the decoded row the next one's reference.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row is stored as one filter byte and then its stride bytes, hence the stride +
            // 1.
            var filter = scan[y * (stride + 1)];
            Array.Copy(scan, (y * (stride + 1)) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                var left = i >= channels ? current[i - channels] : 0;
                var up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                // Decodes in place from left to right, so the left neighbour is already final. The
                // cast keeps the low eight bits, as the format requires: 250 + 10 becomes 4.
                current[i] = (byte)(current[i] + filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                });
            }

            for (var x = 0; x < width; x++)
            {
                var target = ((y * width) + x) * 4;
                rgba[target] = current[x * channels];
                rgba[target + 1] = current[(x * channels) + 1];
                rgba[target + 2] = current[(x * channels) + 2];
                rgba[target + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return new PngPixels(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
