using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"MB" from the server: <see cref="Text"/> for a message box, or <see cref="MessageValue.BetaLabel"/> for the tutorial box.</summary>
public readonly record struct MessageBoxMessage(string Text)
{
    /// <summary>The message text: "lblId" a string.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.MessageBox);
        writer.WriteString(MessageKey.LblId, Text);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; "lblId" must be there.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out MessageBoxMessage read)
    {
        var ok = JsonFields.TryRequiredText(message, MessageKey.LblId, reading, out var text);
        read = new MessageBoxMessage(text);
        return ok;
    }
}
