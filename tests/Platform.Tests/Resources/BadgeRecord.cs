using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Resources;

/// <summary>A record with one field of every kind that is named by path.</summary>
public sealed class BadgeRecord
{
    /// <summary>A plain number.</summary>
    public int count;

    /// <summary>A picture.</summary>
    public Picture? icon;

    /// <summary>A sound.</summary>
    public SoundClip? sound;

    /// <summary>A template object.</summary>
    public SceneObject? prefab;

    /// <summary>A path-loaded record.</summary>
    public ShapeRecord? shape;

    /// <summary>Path-loaded records in a list.</summary>
    public List<ShapeRecord?> shapes = [];
}
