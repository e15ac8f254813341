using System.Numerics;

namespace Ninefold.Platform.Rendering;

/// <summary>An axis-aligned rectangle given by its minimum corner and its size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>The minimum corner.</summary>
    public Vector2 Min => new(x, y);

    /// <summary>The maximum corner.</summary>
    public Vector2 Max => new(x + width, y + height);

    /// <summary>The size.</summary>
    public Vector2 Size => new(width, height);

    /// <summary>The centre.</summary>
    public Vector2 Center => new(x + (width / 2f), y + (height / 2f));

    /// <summary>Whether a point lies inside, edges included.</summary>
    public bool Contains(Vector2 point) => point.X >= x && point.X <= x + width && point.Y >= y && point.Y <= y + height;

    /// <summary>A rectangle from two corners.</summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
