using System.Text.Json;

namespace Ninefold.Rules.Content;

/// <summary>How both sides read a record file: the same names, numbers for enumerations, comments and trailing commas allowed.</summary>
public static class ContentRecordReader
{
    /// <summary>The serializer settings of record files.</summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads one record at the reader's position and checks it on its own; a broken one throws <see cref="JsonException"/> saying what is wrong.</summary>
    public static T Read<T>(ref Utf8JsonReader reader)
        where T : class, IContentRecord
    {
        var record = JsonSerializer.Deserialize<T>(ref reader, Options) ?? throw new JsonException("the record is null");
        return record.Problem() is { } problem ? throw new JsonException(problem) : record;
    }
}
