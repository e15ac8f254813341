using System.Text.Json.Serialization;

namespace Ninefold.Server.Hosting;

/// <summary>The admin endpoint's answer to a change: whether it was done, and a sentence for the operator.</summary>
internal sealed record AdminAnswer([property: JsonPropertyName("ok")] bool Ok, [property: JsonPropertyName("message")] string Message);
