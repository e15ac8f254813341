namespace Ninefold.Platform.Scene;

/// <summary>The roots of the running scene of one engine.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(Engine engine)
    {
        Engine = engine;
    }

    /// <summary>The engine that runs this scene.</summary>
    public Engine Engine { get; }

    /// <summary>The root objects, in drawing order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Attaches a detached tree as a root; the creation steps of its components run inside this call.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene == this)
        {
            root.SetParent(null);
            return root;
        }

        if (root.Scene != null || root.Parent != null)
        {
            throw new InvalidOperationException($"{root.Name} already has a place; only a detached root can be added.");
        }

        _roots.Add(root);
        Engine.OnAttached(root);
        return root;
    }

    /// <summary>
    /// Finds an active object: a path of names from a root ("Stage/Grid/Tilemap"), or, for a single name,
    /// the first active object with that name anywhere, depth-first in root order.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            foreach (var root in _roots)
            {
                if (root.ActiveSelf && root.FindDescendant(nameOrPath, includeInactive: false) is { } found)
                {
                    return found;
                }
            }

            return null;
        }

        var first = nameOrPath[..slash];
        foreach (var root in _roots)
        {
            if (root.Name == first && root.ActiveSelf && root.Find(nameOrPath[(slash + 1)..]) is { ActiveInHierarchy: true } match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first active component of a type in the scene, depth-first in root order (the first of <see cref="FindAll{T}"/>), found without building a list.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        foreach (var root in _roots)
        {
            if (FirstBelow<T>(root) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every active component of a type in the scene, depth-first in root order.</summary>
    public List<T> FindAll<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots)
        {
            result.AddRange(root.GetComponentsInChildren<T>());
        }

        return result;
    }

    internal int RootIndex(SceneObject root) => _roots.IndexOf(root);

    internal void AddRootInternal(SceneObject root)
    {
        if (!_roots.Contains(root))
        {
            _roots.Add(root);
        }
    }

    internal void RemoveRootInternal(SceneObject root) => _roots.Remove(root);

    // Walks as FindAll does: an inactive object hides itself and everything below it, destroyed components are skipped.
    private static T? FirstBelow<T>(SceneObject sceneObject)
        where T : class
    {
        if (!sceneObject.ActiveSelf)
        {
            return null;
        }

        foreach (var component in sceneObject.Components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        foreach (var child in sceneObject.Children)
        {
            if (FirstBelow<T>(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
