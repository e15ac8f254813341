using System.Collections;

namespace Ninefold.Platform.Scene;

/// <summary>The components of a scene object, in order of addition; adding one here attaches it (used by template initialisers).</summary>
public sealed class ComponentList : IReadOnlyList<Component>
{
    private readonly SceneObject _owner;
    private readonly List<Component> _items = [];

    internal ComponentList(SceneObject owner)
    {
        _owner = owner;
    }

    /// <summary>The number of components.</summary>
    public int Count => _items.Count;

    /// <summary>The component at an index.</summary>
    public Component this[int index] => _items[index];

    /// <summary>Attaches a component to the owner.</summary>
    public void Add(Component component) => _owner.Add(component);

    /// <summary>Enumerates the components without allocating.</summary>
    public List<Component>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    internal void AddInternal(Component component) => _items.Add(component);

    internal void RemoveInternal(Component component) => _items.Remove(component);
}
