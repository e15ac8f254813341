using System.Collections;

namespace Ninefold.Platform.Scene;

/// <summary>The ordered children of a scene object; adding a child here makes this object its parent.</summary>
public sealed class ChildList : IReadOnlyList<SceneObject>
{
    private readonly SceneObject _owner;
    private readonly List<SceneObject> _items = [];

    internal ChildList(SceneObject owner)
    {
        _owner = owner;
    }

    /// <summary>The number of children.</summary>
    public int Count => _items.Count;

    /// <summary>The child at an index.</summary>
    public SceneObject this[int index] => _items[index];

    /// <summary>Makes an object the last child of the owner (used by template initialisers).</summary>
    public void Add(SceneObject child) => child.SetParent(_owner);

    /// <summary>Enumerates the children without allocating.</summary>
    public List<SceneObject>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    internal int IndexOf(SceneObject child) => _items.IndexOf(child);

    internal void Insert(int index, SceneObject child) => _items.Insert(index, child);

    internal void AddInternal(SceneObject child) => _items.Add(child);

    internal void RemoveInternal(SceneObject child) => _items.Remove(child);
}
