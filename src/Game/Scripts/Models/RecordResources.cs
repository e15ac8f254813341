using System.Text.Json;

namespace Ninefold.Game.Scripts.Models;

/// <summary>
/// Resolves the paths a content record names (pictures, templates, patterns) through the resource store that is
/// reading it, so a missing one is warned about with the record's path, as for any record the store reads.
/// </summary>
public readonly struct RecordResources
{
    private readonly JsonSerializerOptions _storeOptions;

    /// <summary>Resolves through the serializer settings of the store reading the record.</summary>
    public RecordResources(JsonSerializerOptions storeOptions) => _storeOptions = storeOptions;

    /// <summary>The store's shared resource at <paramref name="path"/>; none for no path and for a path that names nothing of the type.</summary>
    public T? Resolve<T>(string? path)
        where T : class =>
        path == null ? null : JsonSerializer.Deserialize<T>(JsonSerializer.SerializeToUtf8Bytes(path), _storeOptions);
}
