using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"STG" from the server: the story's stages in map order, with the receiving player's progress.</summary>
public sealed record StoryStagesMessage(IReadOnlyList<StoryStage> Stages)
{
    /// <summary>The message text: "stages" an array of stage objects.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.StoryStages);
        writer.WriteStartArray(MessageKey.Stages);
        foreach (var stage in Stages)
        {
            stage.Write(writer);
        }

        writer.WriteEndArray();
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; every stage must read.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out StoryStagesMessage? read)
    {
        read = null;
        if (JsonFields.TryEntries<StoryStage?>(message, MessageKey.Stages, reading, StoryStage.TryRead, out var stages))
        {
            read = new StoryStagesMessage([.. stages.Select(s => s!)]);
            return true;
        }

        return false;
    }
}
