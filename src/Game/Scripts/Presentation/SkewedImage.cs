using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>
/// A plain-coloured picture slanted into a parallelogram: the bottom edge stays and the top edge slides sideways by
/// height × tan(<see cref="skewX"/>); the left edge stays and the right edge slides up by width × tan(<see cref="skewY"/>).
/// The renderer draws only upright rectangles, so the shape is laid down as thin bands that each follow the slant.
/// </summary>
public sealed class SkewedImage : Graphic
{
    /// <summary>Slant of the vertical edges, in degrees.</summary>
    public float skewX;

    /// <summary>Slant of the horizontal edges, in degrees.</summary>
    public float skewY;

    /// <summary>The thickness of one band in window pixels.</summary>
    public float BandPixels { get; set; } = 2f;

    /// <summary>
    /// Where a vertex of the upright rectangle goes, in coordinates with y pointing up: moved by
    /// (h × tan(skewX) × t1, w × tan(skewY) × t2), t1 and t2 its height and width shares within the rectangle.
    /// </summary>
    public static Vector2 SkewVertex(Vector2 vertex, Vector2 min, Vector2 size, float skewX, float skewY)
    {
        var t1 = size.Y > 0f ? Math.Clamp((vertex.Y - min.Y) / size.Y, 0f, 1f) : 0f;
        var t2 = size.X > 0f ? Math.Clamp((vertex.X - min.X) / size.X, 0f, 1f) : 0f;
        var dx = size.Y * MathF.Tan(skewX * MathF.PI / 180f) * t1;
        var dy = size.X * MathF.Tan(skewY * MathF.PI / 180f) * t2;
        return vertex + new Vector2(dx, dy);
    }

    /// <inheritdoc />
    public override void Draw(IRenderer renderer, in UiNode node)
    {
        var tint = (Color * StateTint).WithAlphaScaled(node.Alpha);
        var rect = node.ScreenRect;
        if (tint.a <= 0f || rect.width <= 0f || rect.height <= 0f)
        {
            return;
        }

        var band = Math.Max(1f, BandPixels);
        var size = rect.Size;

        // The window's y points down; the slant is worked out with y up from the bottom edge and turned back.
        var columns = skewY == 0f ? 1 : (int)MathF.Ceiling(rect.width / band);
        var rows = skewX == 0f ? 1 : (int)MathF.Ceiling(rect.height / band);
        var cell = new Vector2(rect.width / columns, rect.height / rows);
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var upright = new Vector2(column * cell.X, row * cell.Y);
                var middle = upright + (cell / 2f);
                var moved = SkewVertex(middle, Vector2.Zero, size, skewX, skewY) - middle;
                var left = rect.x + upright.X + moved.X;
                var top = rect.y + rect.height - upright.Y - cell.Y - moved.Y;
                renderer.DrawRectangle(new Rect(left, top, cell.X, cell.Y), tint);
            }
        }
    }
}
