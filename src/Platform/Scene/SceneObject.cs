namespace Ninefold.Platform.Scene;

/// <summary>
/// A node of the scene: a name, ordered children, an active flag, a transform, an optional interface rectangle
/// and components. An object outside any scene (a template, or a tree being built) runs no component steps
/// until it is attached to a scene.
/// </summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;

    /// <summary>Makes a detached object.</summary>
    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform(this);
        Children = new ChildList(this);
        Components = new ComponentList(this);
    }

    /// <summary>The name that finds this object.</summary>
    public string Name { get; set; }

    /// <summary>The parent, or none for a root.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The scene this object is in, or none while detached.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The engine that runs this object's scene, or none while detached.</summary>
    public Engine? Engine => Scene?.Engine;

    /// <summary>Position, rotation and scale.</summary>
    public Transform Transform { get; }

    /// <summary>The interface rectangle; none for world objects.</summary>
    public RectTransform? Rect { get; set; }

    /// <summary>The children, in drawing order (later ones on top).</summary>
    public ChildList Children { get; }

    /// <summary>The components, in order of addition.</summary>
    public ComponentList Components { get; }

    /// <summary>Whether this object survives a change of scene (roots only).</summary>
    public bool KeepAcrossSceneChanges { get; set; }

    /// <summary>Whether this object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether destruction at the end of the frame is pending.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The object's own active flag; settable in initialisers.</summary>
    public bool Active
    {
        get => _activeSelf;
        init => _activeSelf = value;
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>The number of the object among its parent's children.</summary>
    public int SiblingIndex => Parent?.Children.IndexOf(this) ?? Scene?.RootIndex(this) ?? 0;

    /// <summary>The path of names from the root ("UIRoot/Main/UILogin").</summary>
    public string Path => Parent == null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>Sets the own active flag; components react with their enable and disable steps.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (Scene != null && wasActive != ActiveInHierarchy)
        {
            Scene.Engine.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    /// <summary>Adds a new component of a type and returns it; its creation step runs inside this call.</summary>
    public T AddComponent<T>()
        where T : Component, new() => Add(new T());

    /// <summary>Attaches a component made by the caller and returns it; its creation step runs inside this call.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.SceneObjectOrNull != null)
        {
            throw new InvalidOperationException($"The component {component.GetType().Name} already belongs to {component.SceneObjectOrNull.Name}.");
        }

        component.Attach(this);
        Components.AddInternal(component);
        Scene?.Engine.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of a type, or none.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in Components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Whether a component of a type is present, and the first one.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of a type on this object or below, depth-first, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in Children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of a type on this object and below, depth-first, self first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            CollectComponents(result, includeInactive);
        }

        return result;
    }

    /// <summary>The first component of a type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var current = this; current != null; current = current.Parent)
        {
            if (current.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a path of child names ("SelectedHeroInfo/Name"); inactive children count.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan()[range];
            if (segment.IsEmpty)
            {
                continue;
            }

            current = current.FindChild(segment);
            if (current == null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Finds a direct child by name.</summary>
    public SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in Children)
        {
            if (name.SequenceEqual(child.Name))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Finds the first descendant with a name, depth-first, self first.</summary>
    public SceneObject? FindDescendant(string name, bool includeInactive = true)
    {
        if (!includeInactive && !ActiveSelf)
        {
            return null;
        }

        if (Name == name)
        {
            return this;
        }

        foreach (var child in Children)
        {
            if (child.FindDescendant(name, includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Moves this object under a new parent (last child) or, with none, makes it a root of its scene.</summary>
    public void SetParent(SceneObject? parent)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (parent == Parent && (parent != null || Scene == null || Scene.RootIndex(this) >= 0))
        {
            if (parent != null)
            {
                SetAsLastSibling();
            }

            return;
        }

        for (var ancestor = parent; ancestor != null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
            {
                throw new InvalidOperationException($"{Name} cannot become a child of its own descendant.");
            }
        }

        if (parent != null && parent.Scene == null && Scene != null)
        {
            throw new InvalidOperationException($"{Name} is in a scene and cannot move into the detached tree of {parent.Name}.");
        }

        var wasActive = ActiveInHierarchy;
        var oldScene = Scene;
        Detach();
        Parent = parent;
        parent?.Children.AddInternal(this);
        var newScene = parent?.Scene ?? oldScene;
        if (parent == null && newScene != null)
        {
            newScene.AddRootInternal(this);
        }

        if (newScene == null)
        {
            return;
        }

        if (oldScene == null)
        {
            newScene.Engine.OnAttached(this);
        }
        else if (wasActive != ActiveInHierarchy)
        {
            newScene.Engine.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    /// <summary>Adds an object as the last child of this one and returns it.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this object to the end of its parent's children (drawn on top).</summary>
    public void SetAsLastSibling()
    {
        if (Parent != null)
        {
            Parent.Children.RemoveInternal(this);
            Parent.Children.AddInternal(this);
        }
    }

    /// <summary>Moves this object to a position among its parent's children.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent != null)
        {
            Parent.Children.RemoveInternal(this);
            Parent.Children.Insert(Math.Clamp(index, 0, Parent.Children.Count), this);
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        Scene = null;
    }

    internal void Detach()
    {
        if (Parent != null)
        {
            Parent.Children.RemoveInternal(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRootInternal(this);
        }
    }

    private void CollectComponents<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveSelf)
        {
            return;
        }

        foreach (var component in Components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }

        foreach (var child in Children)
        {
            child.CollectComponents(result, includeInactive);
        }
    }
}
