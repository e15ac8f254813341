using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// Writes outgoing messages as compact JSON objects into one buffer per thread that is reused from message to message,
/// so that building a message allocates only its final text.
/// </summary>
internal static class PacketWriter
{
    // Non-ASCII letters go out as UTF-8; quotes, backslashes and control characters are still escaped.
    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>Starts a message on this thread's buffer: opens the object and writes "msgHeader" with the kind.</summary>
    public static Utf8JsonWriter Begin(string msgHeader)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer, Options);

        // Reset also clears what a message given up half-way (a refused float) left behind.
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("msgHeader"u8, msgHeader);
        return writer;
    }

    /// <summary>
    /// Writes a float property as the shortest text that reads back to the same value, always with a decimal point
    /// ("3.0", "-0.5", "1.0E+20"). Throws for NaN and infinities, which have no JSON form.
    /// </summary>
    public static void WriteFloat(this Utf8JsonWriter writer, ReadOnlySpan<byte> utf8Name, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(
                nameof(value),
                value,
                $"The float for \"{Encoding.UTF8.GetString(utf8Name)}\" is not finite and has no JSON form.");
        }

        Span<byte> text = stackalloc byte[32];
        value.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture);
        if (text[..length].IndexOf((byte)'.') < 0)
        {
            var exponent = text[..length].IndexOf((byte)'E');
            var mantissaEnd = exponent < 0 ? length : exponent;
            text[mantissaEnd..length].CopyTo(text[(mantissaEnd + 2)..]);
            text[mantissaEnd] = (byte)'.';
            text[mantissaEnd + 1] = (byte)'0';
            length += 2;
        }

        writer.WritePropertyName(utf8Name);
        // The text above is a JSON number by construction, so the writer need not parse it again.
        writer.WriteRawValue(text[..length], skipInputValidation: true);
    }

    /// <summary>Closes the object and returns the message text.</summary>
    public static string Finish(Utf8JsonWriter writer)
    {
        writer.WriteEndObject();
        writer.Flush();
        return Encoding.UTF8.GetString(t_buffer!.WrittenSpan);
    }
}
