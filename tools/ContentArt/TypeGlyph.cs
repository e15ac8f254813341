/*
 * Draws a rock, paper or scissor sign by stacking filled shapes, so later fills lie over earlier
 * ones. Draw picks the sign from the type number and places its points through two local functions
 * that scale unit offsets around the centre. Outlined makes each inked edge from two fills. No
 * state is kept between calls; the result is left in the canvas passed in.
 */
using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>Draws the sign of a hero type (1 rock, 2 paper, 3 scissor) around a centre, and outlined shapes.</summary>
internal static class TypeGlyph
{
    /// <summary>Paints a shape with a dark outline of a given width around it.</summary>
    public static void Outlined(this Canvas canvas, Func<Vector2, float> shape, Rgba colour, float outline = 2f)
    {
        // A shape gives a distance that is negative inside, so subtracting the outline grows it: a
        // point 1.5 outside gives -0.5 at width 2 and is inked. The colour must come second, or
        // the ink would cover it.
        canvas.Fill(p => shape(p) - outline, Palette.Ink);
        canvas.Fill(shape, colour);
    }

    /// <summary>Draws the type's sign within a square of half-size <paramref name="s"/>.</summary>
    public static void Draw(Canvas canvas, int type, float cx, float cy, float s)
    {
        float X(float u) => cx + (u * s);
        float Y(float v) => cy + (v * s);
        // The outline follows the sign's size but never drops below 1: s = 40 gives 4, s = 6 gives
        // 1.
        var outline = MathF.Max(1f, s / 10f);
        switch (type)
        {
            case 1:
                var stone = Rgba.Bytes(150, 140, 128);
                canvas.Outlined(Shape.Polygon(X(-0.8f), Y(0.1f), X(-0.5f), Y(-0.6f), X(0.2f), Y(-0.8f), X(0.8f), Y(-0.3f), X(0.7f), Y(0.5f), X(0f), Y(0.8f), X(-0.6f), Y(0.6f)), stone, outline);
                canvas.Fill(Shape.Line(X(-0.4f), Y(-0.35f), X(0.15f), Y(-0.55f), s * 0.14f), stone.Lighter(0.45f));
                canvas.Fill(Shape.Line(X(0.1f), Y(0.1f), X(0.45f), Y(0.35f), s * 0.08f), stone.Darker(0.35f));
                break;
            case 2:
                var sheet = Rgba.Bytes(245, 240, 225);
                var corner = Shape.Polygon(X(0.2f), Y(-0.8f), X(0.6f), Y(-0.8f), X(0.6f), Y(-0.4f));
                // The corner is cut away before outlining, so the ink follows the slanted edge
                // that the folded flap then meets.
                canvas.Outlined(Shape.Box(X(-0.6f), Y(-0.8f), X(0.6f), Y(0.8f)).Without(corner), sheet, outline);
                canvas.Outlined(Shape.Polygon(X(0.2f), Y(-0.8f), X(0.2f), Y(-0.4f), X(0.6f), Y(-0.4f)), sheet.Darker(0.2f), outline * 0.7f);
                foreach (var v in new[] { -0.1f, 0.2f, 0.5f })
                {
                    canvas.Fill(Shape.Line(X(-0.35f), Y(v), X(0.35f), Y(v), s * 0.08f), Palette.Ink.WithAlpha(0.55f));
                }

                break;
            // Every type other than 1 and 2 lands here, not just 3.
            default:
                var steel = Rgba.Bytes(205, 212, 224);
                canvas.Outlined(Shape.Line(X(-0.15f), Y(0.25f), X(0.55f), Y(-0.8f), s * 0.22f), steel, outline);
                canvas.Outlined(Shape.Line(X(0.15f), Y(0.25f), X(-0.55f), Y(-0.8f), s * 0.22f), steel, outline);
                var handle = Rgba.Bytes(200, 60, 60);
                canvas.Outlined(Shape.Ring(X(-0.33f), Y(0.55f), s * 0.24f, s * 0.13f), handle, outline);
                canvas.Outlined(Shape.Ring(X(0.33f), Y(0.55f), s * 0.24f, s * 0.13f), handle, outline);
                canvas.Fill(Shape.Disc(cx, Y(0.08f), s * 0.1f), Palette.Ink);
                break;
        }
    }
}
