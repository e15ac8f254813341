using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Storage;

/// <summary>
/// Floats, ints and texts kept between runs under string keys, in one JSON file.
/// </summary>
/// <remarks>
/// <para>
/// The file is one object with an entry per key, and each entry names the kind of its value:
/// <c>{"music_volume": {"float": 0.2}, "window_width": {"int": 1280}, "player_name": {"string": "Ann"}}</c>.
/// Floats are written in their shortest exact form and read back bit for bit; NaN and the infinities are written as
/// the texts <c>"NaN"</c>, <c>"Infinity"</c> and <c>"-Infinity"</c>.
/// </para>
/// <para>
/// A key holds one value of one kind: setting it again, of any kind, replaces it, and reading it as another kind gives
/// the default. A missing file is an empty store. A file that cannot be read or is not of the shape above is treated
/// as empty, with a warning naming the file; the next change then overwrites it.
/// </para>
/// <para>
/// Every change writes the whole file at once, through a temporary file in the same folder that is moved over it, so
/// the file on disk is always a complete one. A failed write leaves a warning and the values in memory.
/// Meant for the frame thread; a lock keeps it whole if another thread calls it too.
/// </para>
/// </remarks>
public sealed class Preferences
{
    private const string FloatKind = "float";
    private const string IntKind = "int";
    private const string StringKind = "string";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is meant to be readable by a person, and it is never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock _gate = new();
    private readonly Dictionary<string, object> _values;

    /// <summary>Opens the store kept in the file at <paramref name="path"/>, reading what the file holds now.</summary>
    public Preferences(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
        _values = Load(path);
    }

    /// <summary>The file the values are kept in.</summary>
    public string FilePath { get; }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>Keeps a float under <paramref name="key"/> and writes the file.</summary>
    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    /// <summary>Keeps an int under <paramref name="key"/> and writes the file.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    /// <summary>Keeps a text under <paramref name="key"/> and writes the file.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Whether a value of any kind is kept under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>Forgets the value under <paramref name="key"/>, if any, and writes the file.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                Write();
            }
        }
    }

    /// <summary>Forgets every value and writes the now empty file.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Write();
        }
    }

    /// <summary>Writes the file again from the values in memory, as every change already does.</summary>
    public void Save()
    {
        lock (_gate)
        {
            Write();
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            Write();
        }
    }

    private void Write()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case float number when float.IsFinite(number):
                        writer.WriteNumber(FloatKind, number);
                        break;
                    case float number:
                        writer.WriteString(FloatKind, number.ToString(CultureInfo.InvariantCulture));
                        break;
                    case int number:
                        writer.WriteNumber(IntKind, number);
                        break;
                    case string text:
                        writer.WriteString(StringKind, text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, buffer.WrittenSpan, ownerOnly: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the preferences file {FilePath}: {e.Message}");
        }
    }

    private static Dictionary<string, object> Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read the preferences file {path}, using defaults: {e.Message}");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }

        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            Log.Warning($"The preferences file {path} is damaged, using defaults: {e.Message}");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    private static Dictionary<string, object> Parse(ReadOnlyMemory<byte> bytes)
    {
        // Some editors put a byte order mark in front of UTF-8, which the JSON reader refuses.
        if (bytes.Span.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        // The reader checks the text of names and strings only when they are read, and then throws something else.
        if (!Utf8.IsValid(bytes.Span))
        {
            throw new InvalidDataException("it is not UTF-8 text");
        }

        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"the top level is {Describe(document.RootElement)}, not an object");
        }

        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            values[entry.Name] = ParseEntry(entry.Name, entry.Value);
        }

        return values;
    }

    private static object ParseEntry(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"\"{key}\" is {Describe(entry)}, not an object naming one kind");
        }

        JsonProperty? only = null;
        foreach (var property in entry.EnumerateObject())
        {
            if (only != null)
            {
                throw new InvalidDataException($"\"{key}\" names more than one kind");
            }

            only = property;
        }

        if (only is not { } kind)
        {
            throw new InvalidDataException($"\"{key}\" names no kind");
        }

        var value = kind.Value;
        object? parsed = kind.Name switch
        {
            FloatKind => ParseFloat(value),
            IntKind => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null,
            StringKind => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
            _ => throw new InvalidDataException($"\"{key}\" has the unknown kind \"{kind.Name}\""),
        };
        return parsed ?? throw new InvalidDataException($"\"{key}\" holds {Describe(value)}, not a {kind.Name}");
    }

    private static object? ParseFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetSingle(out var number) ? number : null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        return value.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        };
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
