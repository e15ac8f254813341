using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ninefold.Platform.Scene;

/// <summary>
/// Deep-copies a scene-object tree. Objects and components are copied; fields that point at objects, components,
/// transforms or interface rectangles inside the copied tree are remapped to their copies (also inside lists and arrays),
/// references outside stay shared, and arrays and the generic lists, dictionaries and sets are copied (with their
/// comparers and order) so that copies never share them: a template's empty map stays empty whatever a copy puts in
/// its own.
/// </summary>
public sealed class TemplateCopy
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    private TemplateCopy()
    {
    }

    /// <summary>Copies a tree into a new detached tree and returns its root.</summary>
    public static SceneObject CopyTree(SceneObject original)
    {
        var copy = new TemplateCopy();
        var root = copy.CopyObjects(original);
        var pairs = new List<(Component Original, Component Copy)>();
        copy.CopyComponents(original, pairs);
        foreach (var (source, clone) in pairs)
        {
            copy.RemapFields(clone);
        }

        foreach (var (source, clone) in pairs)
        {
            clone.OnCopied(source, copy);
        }

        return root;
    }

    /// <summary>The copy of an object, component, transform or rectangle of the original tree, or the value itself when it lies outside.</summary>
    public T Remap<T>(T value)
        where T : class => _map.TryGetValue(value, out var mapped) ? (T)mapped : value;

    private SceneObject CopyObjects(SceneObject original)
    {
        var copy = new SceneObject(original.Name) { Active = original.ActiveSelf };
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        copy.Rect = original.Rect?.Copy();
        _map[original] = copy;
        _map[original.Transform] = copy.Transform;
        if (original.Rect != null)
        {
            _map[original.Rect] = copy.Rect!;
        }

        foreach (var child in original.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyObjects(child).SetParent(copy);
            }
        }

        return copy;
    }

    private void CopyComponents(SceneObject original, List<(Component, Component)> pairs)
    {
        var target = (SceneObject)_map[original];
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = component.CloneForCopy();
            _map[component] = clone;
            pairs.Add((component, clone));
        }

        foreach (var child in original.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyComponents(child, pairs);
            }
        }

        foreach (var component in original.Components)
        {
            if (!component.IsDestroyed)
            {
                target.Add((Component)_map[component]);
            }
        }
    }

    private void RemapFields(Component clone)
    {
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            var mapped = MapValue(value);
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(clone, mapped);
            }
        }
    }

    private object? MapValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component or Transform or RectTransform:
                return Remap(value);
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    arrayCopy.SetValue(MapValue(arrayCopy.GetValue(i)), i);
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(MapValue(item));
                }

                return listCopy;
            case IDictionary dictionary when IsGenericCollection(value.GetType()):
                var dictionaryCopy = (IDictionary)NewLike(value);
                foreach (DictionaryEntry entry in dictionary)
                {
                    dictionaryCopy.Add(MapValue(entry.Key)!, MapValue(entry.Value));
                }

                return dictionaryCopy;
            case IEnumerable set when IsGenericCollection(value.GetType()) && value.GetType().GetGenericTypeDefinition() == typeof(HashSet<>):
                var setCopy = NewLike(value);
                var add = value.GetType().GetMethod(nameof(HashSet<int>.Add))!;
                foreach (var item in set)
                {
                    add.Invoke(setCopy, [MapValue(item)]);
                }

                return setCopy;
            default:
                return value;
        }
    }

    private static bool IsGenericCollection(Type type) => type.IsGenericType && type.Namespace == "System.Collections.Generic";

    // An empty collection of the same type with the original's comparer, so lookups in the copy behave the same.
    private static object NewLike(object collection)
    {
        var type = collection.GetType();
        if (type.GetProperty("Comparer") is { } property
            && property.GetValue(collection) is { } comparer
            && type.GetConstructor([property.PropertyType]) is { } withComparer)
        {
            return withComparer.Invoke([comparer]);
        }

        return Activator.CreateInstance(type)!;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    });
}
