using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ninefold.Platform.Resources;

/// <summary>
/// Reads a record of a <see cref="LoadedByPathAttribute"/> type from its own file. The serializer would read such a type
/// as a path wherever it appears, so the top-level object is bound here member by member (public fields and settable
/// properties, by name or <see cref="JsonPropertyNameAttribute"/>, skipping ignored and unknown members) and each member's
/// value is read by the serializer, where fields of the same type are paths again.
/// </summary>
internal static class PathLoadedRecordReader
{
    /// <summary>Reads the record; none for a JSON null.</summary>
    public static object? Read(byte[] json, Type type, JsonSerializerOptions options)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = options.ReadCommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
        });
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"A {type.Name} record is a JSON object, not a {reader.TokenType} value.");
        }

        var record = CreateInstance(type);
        var members = MembersOf(type);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            if (members.TryGetValue(name, out var member))
            {
                member.Set(record, JsonSerializer.Deserialize(ref reader, member.Type, options));
            }
            else
            {
                reader.Skip();
            }
        }

        if (reader.Read())
        {
            throw new JsonException($"The {type.Name} record has more after its object.");
        }

        return record;
    }

    private static object CreateInstance(Type type)
    {
        try
        {
            return Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException)
        {
            throw new NotSupportedException($"{type.Name} has no parameterless constructor.");
        }
    }

    private static Dictionary<string, (Type Type, Action<object, object?> Set)> MembersOf(Type type)
    {
        var members = new Dictionary<string, (Type Type, Action<object, object?> Set)>(StringComparer.Ordinal);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly && !IsIgnored(field))
            {
                members[NameOf(field)] = (field.FieldType, field.SetValue);
            }
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0 && !IsIgnored(property))
            {
                members[NameOf(property)] = (property.PropertyType, property.SetValue);
            }
        }

        return members;
    }

    private static bool IsIgnored(MemberInfo member) =>
        member.GetCustomAttribute<JsonIgnoreAttribute>() is { Condition: JsonIgnoreCondition.Always };

    private static string NameOf(MemberInfo member) => member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name;
}
