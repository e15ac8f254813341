using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// A picture repeated side by side across its rectangle, each copy as tall as the rectangle and as wide as the
/// picture's aspect makes it; the last copy may reach past the right edge. For pictures that wrap left to right.
/// </summary>
public sealed class TiledImage : Graphic
{
    /// <summary>Makes a tiled picture that ignores the pointer.</summary>
    public TiledImage()
    {
        RaycastTarget = false;
    }

    /// <summary>The picture repeated; none draws nothing.</summary>
    public Picture? Picture { get; set; }

    /// <inheritdoc />
    public override void Draw(IRenderer renderer, in UiNode node)
    {
        var tint = (Color * StateTint).WithAlphaScaled(node.Alpha);
        var rect = node.ScreenRect;
        if (Picture is not { Width: > 0, Height: > 0 } picture || tint.a <= 0f || rect.height <= 0f || rect.width <= 0f)
        {
            return;
        }

        var step = rect.height * picture.Width / picture.Height;
        for (var x = rect.x; x < rect.x + rect.width; x += step)
        {
            renderer.DrawPicture(picture, new Rect(x, rect.y, step, rect.height), 0f, tint);
        }
    }
}
