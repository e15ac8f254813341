using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"SF": the client puts its hero <see cref="Id"/> on the formation cell (<see cref="X"/>, <see cref="Y"/>).</summary>
public readonly record struct SetFormationRequest(int Id, float X, float Y)
{
    /// <summary>The message text: "id" an integer, then "x" and "y" as floats with a decimal point.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.SetFormation);
        writer.WriteNumber(MessageKey.Id, Id);
        writer.WriteFloat(MessageKey.X, X);
        writer.WriteFloat(MessageKey.Y, Y);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the request strictly: an integer id and a whole cell written 3 or 3.0; a fraction does not read.</summary>
    public static bool TryRead(JsonElement message, out SetFormationRequest request)
    {
        if (JsonFields.TryInt(message, MessageKey.Id, out var id)
            && JsonFields.TryCell(message, MessageKey.X, out var x)
            && JsonFields.TryCell(message, MessageKey.Y, out var y))
        {
            request = new SetFormationRequest(id, x, y);
            return true;
        }

        request = default;
        return false;
    }
}
