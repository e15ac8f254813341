using System.Globalization;
using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// Reads the keys of messages and of the server-list document. The client reads leniently: a missing integer reads as
/// 0, a missing boolean as false, a missing text as none, and a missing nested object or array fails the read, as does
/// a value of the wrong kind. The server reads strictly with the <c>Try…</c> reads: a key counts only when it holds
/// exactly the JSON type asked for.
/// </summary>
public static class JsonFields
{
    // A cell far outside any grid is refused by the strict read rather than cast; the grids are a few cells wide.
    private const int MaximumCell = 1000;

    /// <summary>Parses a whole message; fails when it is not a JSON object.</summary>
    public static JsonDocument Parse(string packet)
    {
        var document = JsonDocument.Parse(packet);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new FormatException("The message is not a JSON object.");
        }

        return document;
    }

    /// <summary>An integer key; 0 when missing. Numbers in strings ("12") are read too.</summary>
    public static int Int(JsonElement owner, string key) =>
        owner.TryGetProperty(key, out var value) ? AsInt(value, key) : 0;

    /// <summary>A boolean key; false when missing.</summary>
    public static bool Bool(JsonElement owner, string key)
    {
        if (!owner.TryGetProperty(key, out var value))
        {
            return false;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{key}\" is not a boolean."),
        };
    }

    /// <summary>A text key; none when missing. Numbers are read as their text.</summary>
    public static string? Text(JsonElement owner, string key)
    {
        if (!owner.TryGetProperty(key, out var value))
        {
            return null;
        }

        return value.ValueKind switch
        {
            JsonValueKind.String => TryString(value, out var text) ? text : throw new FormatException($"\"{key}\" is not valid text."),
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null => null,
            _ => throw new FormatException($"\"{key}\" is not a text."),
        };
    }

    /// <summary>A text key that must be there.</summary>
    public static string RequiredText(JsonElement owner, string key) =>
        Text(owner, key) ?? throw new KeyNotFoundException($"\"{key}\" is missing.");

    /// <summary>A nested object; fails when missing or not an object.</summary>
    public static JsonElement Object(JsonElement owner, string key) =>
        owner.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Object
            ? value
            : throw new KeyNotFoundException($"The object \"{key}\" is missing.");

    /// <summary>A nested array; fails when missing or not an array.</summary>
    public static JsonElement Array(JsonElement owner, string key) =>
        owner.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Array
            ? value
            : throw new KeyNotFoundException($"The array \"{key}\" is missing.");

    /// <summary>An array element read as an integer.</summary>
    public static int AsInt(JsonElement value, string what = "value")
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when value.TryGetInt32(out var number):
                return number;
            case JsonValueKind.Number when value.TryGetDouble(out var real) && real is >= int.MinValue and <= int.MaxValue:
                return (int)real;
            case JsonValueKind.String when TryString(value, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
                return parsed;
            default:
                throw new FormatException($"\"{what}\" is not an integer.");
        }
    }

    /// <summary>The element at an index of an array; fails when the array is shorter.</summary>
    public static JsonElement At(JsonElement array, int index) =>
        index < array.GetArrayLength() ? array[index] : throw new IndexOutOfRangeException($"The array has no entry {index}.");

    /// <summary>A string key, strictly.</summary>
    public static bool TryText(JsonElement message, string key, out string value)
    {
        if (message.TryGetProperty(key, out var element) && element.ValueKind == JsonValueKind.String && TryString(element, out value))
        {
            return true;
        }

        value = string.Empty;
        return false;
    }

    /// <summary>A boolean key, strictly: true and false read, 1 and "true" do not.</summary>
    public static bool TryBool(JsonElement message, string key, out bool value)
    {
        value = false;
        if (!message.TryGetProperty(key, out var element) || element.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return false;
        }

        value = element.GetBoolean();
        return true;
    }

    /// <summary>An integer key that fits an int, strictly: 3 reads, 3.0 and "3" do not.</summary>
    public static bool TryInt(JsonElement message, string key, out int value)
    {
        value = 0;
        return message.TryGetProperty(key, out var element)
            && element.ValueKind == JsonValueKind.Number
            && element.TryGetInt32(out value);
    }

    /// <summary>A number key that holds a whole cell coordinate, written as 3 or 3.0; fractions and far-off values do not read.</summary>
    public static bool TryCell(JsonElement message, string key, out int value)
    {
        value = 0;
        if (!message.TryGetProperty(key, out var element) || element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var number))
        {
            return false;
        }

        if (number != Math.Floor(number) || number < -MaximumCell || number > MaximumCell)
        {
            return false;
        }

        value = (int)number;
        return true;
    }

    /// <summary>An integer key read by <paramref name="reading"/>'s rules; false when it does not read.</summary>
    public static bool TryInt(JsonElement owner, string key, FieldReading reading, out int value)
    {
        if (reading == FieldReading.Strict)
        {
            return TryInt(owner, key, out value);
        }

        value = 0;
        return !owner.TryGetProperty(key, out var element) || TryAsInt(element, reading, out value);
    }

    /// <summary>An array element read as an integer by <paramref name="reading"/>'s rules; false when it does not read.</summary>
    public static bool TryAsInt(JsonElement value, FieldReading reading, out int number)
    {
        number = 0;
        if (reading == FieldReading.Strict)
        {
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out number);
        }

        switch (value.ValueKind)
        {
            case JsonValueKind.Number when value.TryGetInt32(out number):
                return true;
            case JsonValueKind.Number when value.TryGetDouble(out var real) && real is >= int.MinValue and <= int.MaxValue:
                number = (int)real;
                return true;
            case JsonValueKind.String:
                return TryString(value, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
            default:
                return false;
        }
    }

    /// <summary>
    /// An integer key that may be left out (or null): none then; otherwise read by <paramref name="reading"/>'s rules.
    /// False when it is there and does not read.
    /// </summary>
    public static bool TryOptionalInt(JsonElement owner, string key, FieldReading reading, out int? value)
    {
        value = null;
        if (!owner.TryGetProperty(key, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (!TryAsInt(element, reading, out var number))
        {
            return false;
        }

        value = number;
        return true;
    }

    /// <summary>A boolean key that may be left out (or null): none then; otherwise true or false. False when it is there and neither.</summary>
    public static bool TryOptionalBool(JsonElement owner, string key, out bool? value)
    {
        value = null;
        if (!owner.TryGetProperty(key, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return false;
        }

        value = element.GetBoolean();
        return true;
    }

    /// <summary>A boolean key read by <paramref name="reading"/>'s rules; false when it does not read.</summary>
    public static bool TryBool(JsonElement owner, string key, FieldReading reading, out bool value)
    {
        if (reading == FieldReading.Strict)
        {
            return TryBool(owner, key, out value);
        }

        value = false;
        if (!owner.TryGetProperty(key, out var element))
        {
            return true;
        }

        value = element.ValueKind == JsonValueKind.True;
        return element.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    /// <summary>A text key read by <paramref name="reading"/>'s rules, none when leniently missing or null; false when it does not read.</summary>
    public static bool TryText(JsonElement owner, string key, FieldReading reading, out string? value)
    {
        if (reading == FieldReading.Strict)
        {
            var read = TryText(owner, key, out var text);
            value = read ? text : null;
            return read;
        }

        value = null;
        if (!owner.TryGetProperty(key, out var element))
        {
            return true;
        }

        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                var read = TryString(element, out var text);
                value = read ? text : null;
                return read;
            case JsonValueKind.Number:
                value = element.GetRawText();
                return true;
            case JsonValueKind.True:
                value = "true";
                return true;
            case JsonValueKind.False:
                value = "false";
                return true;
            case JsonValueKind.Null:
                return true;
            default:
                return false;
        }
    }

    /// <summary>A text key that must be there, read by <paramref name="reading"/>'s rules.</summary>
    public static bool TryRequiredText(JsonElement owner, string key, FieldReading reading, out string value)
    {
        var read = TryText(owner, key, reading, out var text);
        value = text ?? string.Empty;
        return read && text != null;
    }

    /// <summary>A nested object, in either reading.</summary>
    public static bool TryObject(JsonElement owner, string key, out JsonElement value) =>
        owner.TryGetProperty(key, out value) && value.ValueKind == JsonValueKind.Object;

    /// <summary>A nested array, in either reading.</summary>
    public static bool TryArray(JsonElement owner, string key, out JsonElement value) =>
        owner.TryGetProperty(key, out value) && value.ValueKind == JsonValueKind.Array;

    /// <summary>An array of integers, in order; on a failure false, with the integers before it.</summary>
    public static bool TryInts(JsonElement owner, string key, FieldReading reading, out List<int> values)
    {
        values = [];
        if (!TryArray(owner, key, out var array))
        {
            return false;
        }

        foreach (var element in array.EnumerateArray())
        {
            if (!TryAsInt(element, reading, out var number))
            {
                return false;
            }

            values.Add(number);
        }

        return true;
    }

    /// <summary>The entries of an array of objects, each read by <paramref name="read"/>; on a failure false, with the entries before it.</summary>
    public static bool TryEntries<T>(JsonElement owner, string key, FieldReading reading, ElementReader<T> read, out List<T> entries)
    {
        entries = [];
        if (!TryArray(owner, key, out var array))
        {
            return false;
        }

        foreach (var element in array.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object || !read(element, reading, out var entry))
            {
                return false;
            }

            entries.Add(entry);
        }

        return true;
    }

    // JSON may escape half of a surrogate pair ("\ud800"), which is no text at all: such a string does not read,
    // where the parser's own read would throw.
    private static bool TryString(JsonElement element, out string value)
    {
        try
        {
            value = element.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            value = string.Empty;
            return false;
        }
    }
}
