/*
 * Reads and writes enough of the PNG format for tests to make small input pictures and look up
 * pixels in saved frames. Read walks the chunks, joins and inflates the pixel data, and has
 * Unfilter turn it into plain RGBA rows. Write goes the other way with unfiltered rows, and
 * WriteChunk frames each chunk with a checksum from Crc32. Unsupported input ends in a failed
 * assertion or a NotSupportedException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ninefold.Platform.Raylib.Tests;

/// <summary>An 8-bit RGBA picture read from or written to a PNG file, for checking screenshots.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] _rgba;

    /// <summary>Makes a picture from RGBA bytes, row by row from the top.</summary>
    public PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        // The array is kept, not copied, and must hold width × height × 4 bytes; its length is not
        // checked here.
        _rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The colour of a pixel counted from the top left.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In a picture 30 wide, pixel (2, 1) starts at (30 + 2) × 4 = 128. Keep x below Width:
            // a larger x lands in the next row.
            var i = ((y * Width) + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>Reads a non-interlaced 8-bit RGB or RGBA PNG file.</summary>
    public static PngImage Read(string path)
    {
        var file = File.ReadAllBytes(path);
        Assert.True(file.AsSpan(0, 8).SequenceEqual(Signature), $"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. A 13-byte IHDR at 8 puts the next chunk at 33.
        for (var at = 8; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Unfilter counts on one byte a channel and on rows stored in a single pass, so
                // other bit depths and interlaced files stop here.
                Assert.Equal(8, data[8]);
                Assert.Equal(0, data[12]);
                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new NotSupportedException($"PNG colour type {data[9]}"),
                };
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks at any byte, so the pieces
                // are joined before inflating.
                compressed.Write(data);
            }

            at += 12 + length;
        }

        // Without the rewind the decompressor would start at the end and find no data.
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        return new PngImage(width, height, Unfilter(inflated.ToArray(), width, height, channels));
    }

    /// <summary>Writes the picture as an RGBA PNG file.</summary>
    public void Write(string path)
    {
        // Each row has one extra leading byte for its filter. It stays zero, meaning unfiltered,
        // so a 30-pixel row takes 121 bytes.
        var raw = new byte[Height * ((Width * 4) + 1)];
        for (var y = 0; y < Height; y++)
        {
            _rgba.AsSpan(y * Width * 4, Width * 4).CopyTo(raw.AsSpan((y * ((Width * 4) + 1)) + 1));
        }

        using var compressed = new MemoryStream();
        // Disposing the compressor writes the end of its stream, so this must happen before the
        // bytes are taken for IDAT.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // Eight bits a channel, colour type 6 for RGBA; the remaining zero bytes mean standard
        // compression and filtering, and no interlacing.
        header[8] = 8;
        header[9] = 6;
        using var output = File.Create(path);
        output.Write(Signature);
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", []);
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        var rows = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            // The first row has nothing above it, and the format counts the missing row as zeros.
            var above = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // Neighbours are the same channel one pixel back, taken from bytes already decoded
                // in this call, so rows and bytes must be worked through in order.
                int left = x >= channels ? row[x - channels] : 0;
                int up = above[x];
                int upLeft = x >= channels ? above[x - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                };
                // The sum wraps at 256, as the format requires: 250 + 10 gives 4.
                row[x] = (byte)(source[x] + predicted);
            }
        }

        if (channels == 4)
        {
            return rows;
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rows.AsSpan(i * 3, 3).CopyTo(rgba.AsSpan(i * 4));
            rgba[(i * 4) + 3] = 255;
        }

        return rgba;
    }

    private static int Paeth(int left, int up, int upLeft)
    {
        // With left 10, up 20 and upLeft 12 the estimate is 18, the distances are 8, 2 and 6, and
        // up wins. Ties go to left, then up, and must keep that order to match the encoder.
        var estimate = left + up - upLeft;
        var toLeft = Math.Abs(estimate - left);
        var toUp = Math.Abs(estimate - up);
        var toUpLeft = Math.Abs(estimate - upLeft);
        return toLeft <= toUp && toLeft <= toUpLeft ? left : toUp <= toUpLeft ? up : upLeft;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // PNG's checksum starts from all ones, takes the lowest bit first and is inverted at the
        // end.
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

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first. An empty IEND still has its four type bytes checked.
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typeAndData));
        output.Write(number);
    }
}
