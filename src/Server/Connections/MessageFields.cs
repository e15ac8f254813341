using System.Text.Json;

using Ninefold.Rules.Messages;

namespace Ninefold.Server.Connections;

/// <summary>The strict reads of a client message, as <see cref="JsonFields"/> does them for both sides.</summary>
internal static class MessageFields
{
    /// <summary>A string key.</summary>
    public static bool TryText(JsonElement message, string key, out string value) => JsonFields.TryText(message, key, out value);

    /// <summary>An integer key that fits an int.</summary>
    public static bool TryInt(JsonElement message, string key, out int value) => JsonFields.TryInt(message, key, out value);

    /// <summary>A number key that holds a whole cell coordinate, written as 3 or 3.0.</summary>
    public static bool TryCell(JsonElement message, string key, out int value) => JsonFields.TryCell(message, key, out value);
}
