using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// Writes every message of either side, and the server-list document, as one compact JSON object: keys in the order
/// they are written, non-ASCII letters as UTF-8, floats always with a decimal point. Each thread has one buffer that is
/// reused from message to message, so building a message allocates only its final text.
/// </summary>
public static class MessageWriter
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
    public static Utf8JsonWriter Begin(string kind)
    {
        var writer = BeginDocument();
        writer.WriteString(MessageKey.Header, kind);
        return writer;
    }

    /// <summary>Starts a JSON object without a kind (the server-list document) on this thread's buffer.</summary>
    public static Utf8JsonWriter BeginDocument()
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer, Options);

        // Reset also clears what a message given up half-way (a refused float) left behind.
        writer.Reset(buffer);
        writer.WriteStartObject();
        return writer;
    }

    /// <summary>Closes the object and returns the message text.</summary>
    public static string Finish(Utf8JsonWriter writer) => Encoding.UTF8.GetString(Close(writer));

    /// <summary>Closes the object and returns its UTF-8 bytes.</summary>
    public static byte[] FinishBytes(Utf8JsonWriter writer) => Close(writer).ToArray();

    /// <summary>A message of <paramref name="kind"/> whose only key is "msgHeader".</summary>
    public static string HeaderOnly(string kind) => Finish(Begin(kind));

    /// <summary>A message of <paramref name="kind"/> with the keys that <paramref name="body"/> writes after "msgHeader".</summary>
    public static string Build(string kind, Action<Utf8JsonWriter> body)
    {
        var writer = Begin(kind);
        body(writer);
        return Finish(writer);
    }

    /// <summary>
    /// Writes a float property as the shortest text that reads back to the same value, always with a decimal point
    /// ("3.0", "-0.5", "1.0E+20"). Throws for NaN and infinities, which have no JSON form.
    /// </summary>
    public static void WriteFloat(this Utf8JsonWriter writer, string name, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The float for \"{name}\" is not finite and has no JSON form.");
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

        writer.WritePropertyName(name);

        // The text above is a JSON number by construction, so the writer need not parse it again.
        writer.WriteRawValue(text[..length], skipInputValidation: true);
    }

    /// <summary>Writes <paramref name="values"/> as an array property.</summary>
    public static void WriteInts(this Utf8JsonWriter writer, string name, IEnumerable<int> values)
    {
        writer.WriteStartArray(name);
        foreach (var value in values)
        {
            writer.WriteNumberValue(value);
        }

        writer.WriteEndArray();
    }

    private static ReadOnlySpan<byte> Close(Utf8JsonWriter writer)
    {
        if (!ReferenceEquals(writer, t_writer))
        {
            throw new InvalidOperationException("The writer was not started on this thread.");
        }

        writer.WriteEndObject();
        writer.Flush();
        return t_buffer!.WrittenSpan;
    }
}
