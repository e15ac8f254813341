using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"CA" from the server: create a character, starting with one of the hero templates <see cref="TemplateIds"/>.</summary>
public sealed record CharacterCreationMessage(IReadOnlyList<int> TemplateIds)
{
    /// <summary>The message text: "heroes" an array of template ids.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.CharacterCreation);
        writer.WriteInts(MessageKey.Heroes, TemplateIds);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; "heroes" must be an array of integers.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out CharacterCreationMessage read)
    {
        var ok = JsonFields.TryInts(message, MessageKey.Heroes, reading, out var ids);
        read = new CharacterCreationMessage(ids);
        return ok;
    }
}
