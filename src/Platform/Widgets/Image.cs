using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// A picture, or a plain coloured rectangle when it has none, stretched over its rectangle; a picture with
/// <see cref="Slices"/> is drawn as a nine-slice (corners kept, edges and centre stretched, no rotation).
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture drawn; none draws a filled rectangle.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Whether the picture keeps its aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The picture's nine-slice borders in picture pixels; none stretches the whole picture.</summary>
    public NineSlice? Slices { get; set; }

    /// <summary>How many canvas units one border pixel of a nine-slice picture covers.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>Colour of an outline drawn around the rectangle; transparent draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Thickness of the outline in canvas units.</summary>
    public float OutlineThickness { get; set; } = 2f;

    /// <inheritdoc />
    public override void Draw(IRenderer renderer, in UiNode node)
    {
        var tint = (Color * StateTint).WithAlphaScaled(node.Alpha);
        var rect = node.ScreenRect;
        if (tint.a > 0f)
        {
            if (Picture == null)
            {
                renderer.DrawRectangle(rect, tint);
            }
            else if (Slices is { } slices)
            {
                renderer.DrawNineSlice(Picture, rect, slices, SliceScale * node.Scale, tint);
            }
            else
            {
                if (PreserveAspect && Picture.Height > 0 && rect.height > 0)
                {
                    var aspect = (float)Picture.Width / Picture.Height;
                    var width = Math.Min(rect.width, rect.height * aspect);
                    var height = width / aspect;
                    rect = new Rect(rect.x + ((rect.width - width) / 2f), rect.y + ((rect.height - height) / 2f), width, height);
                }

                renderer.DrawPicture(Picture, rect, -SceneObject.Transform.LocalRotation, tint);
            }
        }

        if (OutlineColor.a > 0f)
        {
            renderer.DrawRectangleLines(node.ScreenRect, Math.Max(1f, OutlineThickness * node.Scale), OutlineColor.WithAlphaScaled(node.Alpha));
        }
    }
}
