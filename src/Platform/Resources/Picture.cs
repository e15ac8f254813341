using System.Buffers.Binary;

namespace Ninefold.Platform.Resources;

/// <summary>A PNG picture of the resource store; the window backend uploads it on first draw.</summary>
public sealed class Picture
{
    /// <summary>Makes a picture record for a file whose size is known.</summary>
    public Picture(string path, string filePath, int width, int height)
    {
        Path = path;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>The store path ("UI/Icons/Gold").</summary>
    public string Path { get; }

    /// <summary>The PNG file on disk.</summary>
    public string FilePath { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Backend data (a texture) attached on first draw.</summary>
    public object? BackendData { get; set; }

    /// <summary>Reads the size from a PNG file's header; none when the file is not a PNG.</summary>
    public static Picture? FromPngFile(string path, string filePath)
    {
        Span<byte> header = stackalloc byte[24];
        using (var stream = File.OpenRead(filePath))
        {
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return null;
            }
        }

        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        return width > 0 && height > 0 ? new Picture(path, filePath, width, height) : null;
    }
}
