using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>Reads one JSON object, a whole message or an entry of one, by <paramref name="reading"/>'s rules; false when it does not read.</summary>
public delegate bool ElementReader<T>(JsonElement element, FieldReading reading, out T value);
