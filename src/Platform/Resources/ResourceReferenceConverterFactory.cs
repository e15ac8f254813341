using System.Text.Json;
using System.Text.Json.Serialization;

using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Resources;

/// <summary>
/// Reads the values of a record that name other resources (pictures, sounds, templates and types marked
/// <see cref="LoadedByPathAttribute"/>) as store paths, wherever they appear: in fields, lists and arrays.
/// </summary>
internal sealed class ResourceReferenceConverterFactory(ResourceStore store) : JsonConverterFactory
{
    /// <summary>Whether fields of a type name a resource by its path.</summary>
    public static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Picture) || type == typeof(SoundClip)
        || type.IsDefined(typeof(LoadedByPathAttribute), inherit: false);

    /// <inheritdoc />
    public override bool CanConvert(Type typeToConvert) => IsReference(typeToConvert);

    /// <inheritdoc />
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(ResourceReferenceConverter<>).MakeGenericType(typeToConvert), store)!;
}
