using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Support;

/// <summary>A component of a template that holds references of every kind a screen's behaviour class binds.</summary>
public sealed class PanelView : Component
{
    /// <summary>An object of the same tree.</summary>
    public SceneObject? Header;

    /// <summary>A component of the same tree.</summary>
    public Marker? Title;

    /// <summary>The transform of an object of the same tree.</summary>
    public Transform? HeaderTransform;

    /// <summary>The interface rectangle of an object of the same tree.</summary>
    public RectTransform? HeaderRect;

    /// <summary>Objects of the same tree, in a list.</summary>
    public List<SceneObject> Slots = [];

    /// <summary>Objects of the same tree, in an array.</summary>
    public SceneObject[] Corners = [];

    /// <summary>Plain values in a list.</summary>
    public List<int> Scores = [];

    /// <summary>Objects of the same tree by number, in insertion order.</summary>
    public OrderedDictionary<int, SceneObject> Numbered = [];

    /// <summary>Counts by name, compared without case.</summary>
    public Dictionary<string, int> Counts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Names, compared without case.</summary>
    public HashSet<string> Tags = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>An object outside the tree.</summary>
    public SceneObject? Outside;

    /// <summary>A component outside the tree.</summary>
    public Marker? OutsideMarker;

    /// <summary>A plain value.</summary>
    public int Level;
}
