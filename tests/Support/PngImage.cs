/*
 * Turns a PNG file into a flat RGBA byte array and back. Reading walks the file's chunks, takes
 * the size and colour type from IHDR, joins the IDAT data, inflates it and undoes each row's
 * filter; RGB input gets an opacity of 255, so the pixel members deal with a single layout.
 * Writing goes the other way with a simpler encoding: RGBA, unfiltered rows and a single IDAT
 * chunk. Both pixel accessors find their bytes through the same bounds-checked offset.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ninefold.Testing;

/// <summary>An 8-bit RGBA picture read from or written to a PNG file, enough to check what a screenshot shows.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Makes a picture from RGBA bytes, four a pixel, rows from the top.</summary>
    public PngImage(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // The array must fit the size exactly: a 2 × 3 picture takes 24 bytes. It is kept rather
        // than copied, so later changes to it show in the picture.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not a {width} × {height} RGBA picture.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Four bytes a pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>The colour of a pixel counted from the top left, with its opacity.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = Offset(x, y);
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>The colour of a pixel counted from the top left.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = Offset(x, y);
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The number of distinct colours, opacity aside.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            // Packs red, green and blue into one integer, so pixels that differ only in opacity
            // count once.
            seen.Add((Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2]);
        }

        return seen.Count;
    }

    /// <summary>Reads a non-interlaced 8-bit RGB or RGBA PNG file; throws for anything else.</summary>
    public static PngImage Read(string path)
    {
        var file = File.ReadAllBytes(path);
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, hence the step of
        // 12 + length. The loop needs 8 bytes left to read a length and type.
        for (var at = Signature.Length; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            // The length is read as signed, so a value with its top bit set comes out negative and
            // is refused before it is used to slice.
            if (length < 0 || at + 12 + length > file.Length)
            {
                throw new InvalidDataException($"{path}: the {type} chunk runs past the end of the file.");
            }

            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 is the bit depth, 9 the colour type (2 for RGB, 6 for RGBA) and 12 the
                // interlace method.
                if (data[8] != 8 || data[9] is not (2 or 6) || data[12] != 0)
                {
                    throw new NotSupportedException($"{path}: only non-interlaced 8-bit RGB and RGBA pictures are read (depth {data[8]}, colour type {data[9]}, interlace {data[12]}).");
                }

                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are consecutive pieces of one zlib stream and can be split
                // anywhere, so they are joined before inflating.
                compressed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }

            at += 12 + length;
        }

        if (channels == 0)
        {
            throw new InvalidDataException($"{path} has no IHDR chunk.");
        }

        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        var scan = inflated.ToArray();
        // Each row has one filter byte before its pixels: 2 × 3 RGB needs 3 × (6 + 1) = 21 bytes.
        if (scan.Length < height * ((width * channels) + 1))
        {
            throw new InvalidDataException($"{path} holds fewer rows than its {width} × {height} header says.");
        }

        return new PngImage(width, height, Unfilter(scan, width, height, channels));
    }

    /// <summary>Writes the picture as an RGBA PNG file.</summary>
    public void Write(string path)
    {
        // The first byte of each row stays 0, the filter type for unchanged bytes. At width 2 a
        // row takes 9 bytes, so the pixels of row 1 start at index 10.
        var raw = new byte[Height * ((Width * 4) + 1)];
        for (var y = 0; y < Height; y++)
        {
            Rgba.AsSpan(y * Width * 4, Width * 4).CopyTo(raw.AsSpan((y * ((Width * 4) + 1)) + 1));
        }

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes out its remaining data and trailer, so this block must
        // end before the compressed bytes are taken.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;
        header[9] = 6;
        using var output = File.Create(path);
        output.Write(Signature);
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", []);
    }

    private int Offset(int x, int y)
    {
        // As unsigned numbers negative coordinates become huge, so one comparison catches both
        // ends. Without the check on x, a column past the right edge would read from the next row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} × {Height} picture.");
        }

        return ((y * Width) + x) * 4;
    }

    /// <summary>
    /// Rebuilds rows from the top down, since a filter predicts a byte from already decoded
    /// neighbours. The two row buffers swap after each row; the first row sees an all-zero row
    /// above it.
    /// </summary>
    private static byte[] Unfilter(byte[] scan, int width, int height, int channels)
    {
        var stride = width * channels;
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = scan[y * (stride + 1)];
            Array.Copy(scan, (y * (stride + 1)) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left means the same channel of the previous pixel, so it lies 3 or 4 bytes back,
                // and counts as 0 in the first pixel.
                int left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // The sum wraps modulo 256, as PNG filters require: 200 + 100 gives 44.
                current[i] = (byte)(current[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Row {y} has the unknown PNG filter {filter}."),
                });
            }

            for (var x = 0; x < width; x++)
            {
                var target = ((y * width) + x) * 4;
                current.AsSpan(x * channels, 3).CopyTo(rgba.AsSpan(target));
                rgba[target + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to left + up - upLeft, with ties going to left, then up;
    /// decoding depends on that order. For 10, 20 and 12 the estimate is 18, the distances are 8, 2
    /// and 6, and up (20) wins.
    /// </summary>
    private static int Paeth(int left, int up, int upLeft)
    {
        var estimate = left + up - upLeft;
        var toLeft = Math.Abs(estimate - left);
        var toUp = Math.Abs(estimate - up);
        var toUpLeft = Math.Abs(estimate - upLeft);
        return toLeft <= toUp && toLeft <= toUpLeft ? left : toUp <= toUpLeft ? up : upLeft;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit, with the register
    /// starting as all ones and inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data, which is why those two
    /// are joined first. An empty IEND chunk therefore takes 12 bytes.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typeAndData));
        output.Write(number);
    }
}
