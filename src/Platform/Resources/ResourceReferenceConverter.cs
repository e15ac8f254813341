using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ninefold.Platform.Resources;

/// <summary>Reads a store path text as the store's shared resource of type <typeparamref name="T"/>; records are only read.</summary>
internal sealed class ResourceReferenceConverter<T>(ResourceStore store) : JsonConverter<T>
    where T : class
{
    /// <inheritdoc />
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"A {typeof(T).Name} is named by its path text, not by a {reader.TokenType} value.");
        }

        return (T?)store.ResolveReference(reader.GetString()!, typeof(T));
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        => throw new NotSupportedException($"Records are read from content only; a {typeof(T).Name} is not written back.");
}
