using System.Numerics;

using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Rendering;

/// <summary>
/// Draws a picture in the world, centred on its object and scaled by its object's scale, in order of
/// <see cref="SortingOrder"/>, shaded by its <see cref="Material"/>. A copy made from a template gets a material of its
/// own, so greying one figure leaves the others alone.
/// </summary>
public sealed class SpriteRenderer : Component, IWorldDrawable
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
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The material with the float properties the renderer reads ("_GrayscaleAmount").</summary>
    public Material Material { get; set; } = new();

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 WorldSize => Picture == null ? Size : new(Picture.Width / PixelsPerUnit, Picture.Height / PixelsPerUnit);

    void IWorldDrawable.DrawWorld(IRenderer renderer, in WorldView view)
    {
        var scale = Transform.LossyScale;
        var rect = view.RectAround(Transform.Position, WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        renderer.DrawPicture(Picture, rect, -Transform.Rotation, Color, FlipX ^ (scale.X < 0), FlipY ^ (scale.Y < 0), Material.Grayscale);
    }

    /// <inheritdoc />
    protected internal override void OnCopied(Component original, TemplateCopy copy) =>
        Material = new Material(((SpriteRenderer)original).Material);
}
