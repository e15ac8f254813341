using System.Globalization;
using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// A server entry of the server-list document: its id, name, status ("1" up, "2" busy, "3" offline, any other text
/// shown as unknown), where its game port is and by which scheme it is reached. The client reads a missing text as none.
/// </summary>
public readonly record struct ListedServer(int Id, string? Name, string? Status, string? Host, int Port, string? Scheme)
{
    /// <summary>Writes the entry as an object value; a status that is an integer goes out as a number.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber(MessageKey.Id, Id);
        writer.WriteString(MessageKey.Name, Name);
        if (int.TryParse(Status, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var status))
        {
            writer.WriteNumber(MessageKey.Status, status);
        }
        else
        {
            writer.WriteString(MessageKey.Status, Status);
        }

        writer.WriteString(MessageKey.Host, Host);
        writer.WriteNumber(MessageKey.Port, Port);
        writer.WriteString(MessageKey.Scheme, Scheme);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads one entry object. Strictly every key must be there and the status is an integer; leniently the status is
    /// any text ("2", 2 and "busy" all read) and a missing key reads as 0 or none.
    /// </summary>
    public static bool TryRead(JsonElement entry, FieldReading reading, out ListedServer server)
    {
        server = default;
        if (JsonFields.TryInt(entry, MessageKey.Id, reading, out var id)
            && JsonFields.TryText(entry, MessageKey.Name, reading, out var name)
            && TryStatus(entry, reading, out var status)
            && JsonFields.TryText(entry, MessageKey.Host, reading, out var host)
            && JsonFields.TryInt(entry, MessageKey.Port, reading, out var port)
            && JsonFields.TryText(entry, MessageKey.Scheme, reading, out var scheme))
        {
            server = new ListedServer(id, name, status, host, port, scheme);
            return true;
        }

        return false;
    }

    private static bool TryStatus(JsonElement entry, FieldReading reading, out string? status)
    {
        if (reading == FieldReading.Lenient)
        {
            return JsonFields.TryText(entry, MessageKey.Status, reading, out status);
        }

        var read = JsonFields.TryInt(entry, MessageKey.Status, out var number);
        status = read ? number.ToString(CultureInfo.InvariantCulture) : null;
        return read;
    }
}
