using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// A message that is its kind alone: from the client "SRF", "TEST", "AdShopReward", "GCL", "GET", "GCHEATWIN" or any kind
/// it is told to send bare; from the server "HC", "VA", "AWV" and "TT". The message holds the key "msgHeader" and nothing else.
/// </summary>
public readonly record struct HeaderOnlyRequest(string Kind)
{
    /// <summary>The message text: "msgHeader" alone.</summary>
    public string Write() => MessageWriter.HeaderOnly(Kind);

    /// <summary>Reads the kind strictly: "msgHeader" must be a string. Other keys are ignored.</summary>
    public static bool TryRead(JsonElement message, out HeaderOnlyRequest request) => TryRead(message, FieldReading.Strict, out request);

    /// <summary>Reads the kind; it is a string in either reading, because the kind decides which reader reads the rest.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out HeaderOnlyRequest request)
    {
        if (JsonFields.TryText(message, MessageKey.Header, out var kind))
        {
            request = new HeaderOnlyRequest(kind);
            return true;
        }

        request = default;
        return false;
    }
}
