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
            JsonValueKind.String => value.GetString(),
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
            case JsonValueKind.String when int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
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
        if (message.TryGetProperty(key, out var element) && element.ValueKind == JsonValueKind.String)
        {
            value = element.GetString()!;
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
}
