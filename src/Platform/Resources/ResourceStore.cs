using System.Reflection;
using System.Text.Json;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Resources;

/// <summary>
/// Loads resources by path: templates authored in code, JSON records, PNG pictures and WAV/OGG sounds from a content folder.
/// One shared object per path; none for a missing path or a resource of another kind.
/// </summary>
/// <remarks>
/// A record's fields of picture, sound, template-object or <see cref="LoadedByPathAttribute"/> types are written as store
/// paths and hold the store's shared objects; a path that names nothing of that kind leaves a warning and an empty field.
/// Enumerations are numbers. A record that does not parse, or whose <see cref="IValidatedRecord.Validate"/> reports an
/// error, leaves an error naming its path and is not served.
/// </remarks>
public sealed class ResourceStore
{
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITemplate> _templates = new(StringComparer.Ordinal);
    private readonly Stack<(string Path, string File)> _reading = new();
    private readonly JsonSerializerOptions _recordOptions;
    private readonly Lock _gate = new();

    /// <summary>Makes a store over a content folder (none for code templates only).</summary>
    public ResourceStore(string? contentFolder)
    {
        ContentFolder = contentFolder;
        _recordOptions = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            Converters = { new ResourceReferenceConverterFactory(this) },
        };
    }

    /// <summary>The folder that files are read from.</summary>
    public string? ContentFolder { get; }

    /// <summary>Registers a code template under its path; a later registration of the same path replaces it.</summary>
    public void AddTemplate(ITemplate template)
    {
        lock (_gate)
        {
            _templates[template.Path] = template;
            _loaded.Remove(template.Path);
        }
    }

    /// <summary>Registers every public template class with a parameterless constructor in an assembly.</summary>
    public void AddTemplates(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type is { IsAbstract: false, IsInterface: false } && typeof(ITemplate).IsAssignableFrom(type)
                && type.GetConstructor(Type.EmptyTypes) != null)
            {
                AddTemplate((ITemplate)Activator.CreateInstance(type)!);
            }
        }
    }

    /// <summary>Whether a code template is registered under a path.</summary>
    public bool HasTemplate(string path)
    {
        lock (_gate)
        {
            return _templates.ContainsKey(path);
        }
    }

    /// <summary>Loads the resource at a path as <typeparamref name="T"/>; none when missing or of another kind.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        lock (_gate)
        {
            return LoadShared(path, typeof(T)) as T;
        }
    }

    /// <summary>Resolves a path named by a field of the record being read; a path that names nothing of the type leaves a warning.</summary>
    internal object? ResolveReference(string path, Type type)
    {
        lock (_gate)
        {
            var (recordPath, recordFile) = _reading.Peek();
            if (_reading.Any(record => record.Path == path))
            {
                Log.Warning($"The record {recordPath} ({recordFile}) refers to {path}, which is still being read (the records refer to each other); the field stays empty.");
                return null;
            }

            var resource = LoadShared(path, type);
            if (resource == null || !type.IsInstanceOfType(resource))
            {
                Log.Warning($"The record {recordPath} ({recordFile}) refers to {path}, which is missing or not a {type.Name}; the field stays empty.");
                return null;
            }

            return resource;
        }
    }

    private object? LoadShared(string path, Type requested)
    {
        if (!_loaded.TryGetValue(path, out var resource))
        {
            resource = LoadUncached(path, requested);
            if (resource != null)
            {
                _loaded[path] = resource;
            }
        }

        return resource;
    }

    private object? LoadUncached(string path, Type requested)
    {
        if (_templates.TryGetValue(path, out var template))
        {
            var root = template.Build();
            root.Name = string.IsNullOrEmpty(root.Name) ? System.IO.Path.GetFileName(path) : root.Name;
            return root;
        }

        if (ContentFolder == null || !IsSafeRelativePath(path))
        {
            return null;
        }

        var basePath = System.IO.Path.Combine(ContentFolder, path.Replace('/', System.IO.Path.DirectorySeparatorChar));
        try
        {
            if (File.Exists(basePath + ".json"))
            {
                return LoadRecord(path, basePath + ".json", requested);
            }

            if (File.Exists(basePath + ".png"))
            {
                return Picture.FromPngFile(path, basePath + ".png");
            }

            foreach (var extension in new[] { ".wav", ".ogg" })
            {
                if (File.Exists(basePath + extension))
                {
                    return new SoundClip(path, basePath + extension);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read the resource {path}: {e.Message}");
        }

        return null;
    }

    private object? LoadRecord(string path, string file, Type requested)
    {
        if (requested == typeof(object) || requested.IsAbstract || requested == typeof(SceneObject)
            || requested == typeof(Picture) || requested == typeof(SoundClip))
        {
            return null;
        }

        object? record;
        _reading.Push((path, file));
        try
        {
            if (ResourceReferenceConverterFactory.IsReference(requested))
            {
                record = PathLoadedRecordReader.Read(File.ReadAllBytes(file), requested, _recordOptions);
            }
            else
            {
                using var stream = File.OpenRead(file);
                record = JsonSerializer.Deserialize(stream, requested, _recordOptions);
            }
        }
        catch (JsonException e)
        {
            Log.Error($"The record {path} ({file}) does not parse: {e.Message}");
            return null;
        }
        catch (NotSupportedException e)
        {
            Log.Error($"The record {path} ({file}) cannot be read as {requested.Name}: {e.Message}");
            return null;
        }
        finally
        {
            _reading.Pop();
        }

        var error = record == null ? "the file holds null" : (record as IValidatedRecord)?.Validate();
        if (error != null)
        {
            Log.Error($"The record {path} ({file}) is broken: {error}");
            return null;
        }

        return record;
    }

    private static bool IsSafeRelativePath(string path)
    {
        if (path.Length == 0 || System.IO.Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }
}
