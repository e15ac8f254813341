using System.Text.Json;

namespace Ninefold.Server.Connections;

/// <summary>Reads the keys of a client message with their exact JSON types; a key of another type reads as missing.</summary>
internal static class MessageFields
{
    /// <summary>A string key.</summary>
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

    /// <summary>An integer key that fits an int.</summary>
    public static bool TryInt(JsonElement message, string key, out int value)
    {
        value = 0;
        return message.TryGetProperty(key, out var element)
            && element.ValueKind == JsonValueKind.Number
            && element.TryGetInt32(out value);
    }

    /// <summary>A number key that holds a whole cell coordinate, written as 3 or 3.0.</summary>
    public static bool TryCell(JsonElement message, string key, out int value)
    {
        value = 0;
        if (!message.TryGetProperty(key, out var element) || element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var number))
        {
            return false;
        }

        if (number != Math.Floor(number) || number < -1000 || number > 1000)
        {
            return false;
        }

        value = (int)number;
        return true;
    }
}
