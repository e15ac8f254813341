using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"SC" from the server: the experience table, the experience of each level from level 1.</summary>
public sealed record ServerConfigMessage(IReadOnlyList<int> XpTables)
{
    /// <summary>The message text: "xpTables" an array of integers.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.ServerConfig);
        writer.WriteInts(MessageKey.XpTables, XpTables);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; "xpTables" must be an array of integers.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out ServerConfigMessage read)
    {
        var ok = JsonFields.TryInts(message, MessageKey.XpTables, reading, out var table);
        read = new ServerConfigMessage(table);
        return ok;
    }
}
