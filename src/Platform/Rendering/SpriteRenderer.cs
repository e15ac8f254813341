using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Rendering;

/// <summary>Draws a picture in the world, centred on its object, in order of <see cref="SortingOrder"/>.</summary>
public sealed class SpriteRenderer : Scene.Component
{
    /// <summary>The picture; none draws a plain rectangle of <see cref="Color"/>.</summary>
    public Picture? Picture { get; set; }

    /// <summary>The tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders draw on top; equal orders keep creation order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>Picture pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Size in world units when there is no picture.</summary>
    public System.Numerics.Vector2 Size { get; set; } = System.Numerics.Vector2.One;

    /// <summary>Size in world units before the object's scale.</summary>
    public System.Numerics.Vector2 WorldSize => Picture == null ? Size : new(Picture.Width / PixelsPerUnit, Picture.Height / PixelsPerUnit);
}
