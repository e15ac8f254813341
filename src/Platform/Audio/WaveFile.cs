using System.Buffers.Binary;

namespace Ninefold.Platform.Audio;

/// <summary>Reads the length of a RIFF WAVE file from its header chunks, without reading the samples.</summary>
public static class WaveFile
{
    private const int MaxChunks = 64;

    /// <summary>The length in seconds of the WAV file at a path; false when it is missing or not a WAV file this can read.</summary>
    public static bool TryReadDuration(string path, out double seconds)
    {
        seconds = 0;
        try
        {
            using var stream = File.OpenRead(path);
            return TryReadDuration(stream, out seconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The length in seconds of a WAV file read from a seekable stream at its start.</summary>
    public static bool TryReadDuration(Stream stream, out double seconds)
    {
        seconds = 0;
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12
            || !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
        {
            return false;
        }

        long bytesPerSecond = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        for (var i = 0; i < MaxChunks && stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8; i++)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var bodyStart = stream.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || stream.ReadAtLeast(format, 16, throwOnEndOfStream: false) < 16)
                {
                    return false;
                }

                var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
                var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
                bytesPerSecond = BinaryPrimitives.ReadUInt32LittleEndian(format[8..]);
                if (bytesPerSecond == 0)
                {
                    bytesPerSecond = (long)sampleRate * blockAlign;
                }
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (bytesPerSecond == 0)
                {
                    return false;
                }

                // A writer that streamed the file may leave the size unset or too large; the samples run to the end.
                var available = stream.Length - bodyStart;
                var dataSize = size > available ? available : size;
                seconds = dataSize / (double)bytesPerSecond;
                return true;
            }

            // Chunk bodies are padded to an even length.
            var next = bodyStart + size + (size & 1);
            if (next > stream.Length)
            {
                return false;
            }

            stream.Position = next;
        }

        return false;
    }
}
