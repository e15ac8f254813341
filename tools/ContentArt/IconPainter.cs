/*
 * Draws three kinds of 64 × 64 icon on a new Canvas and returns it; saving is left to the caller.
 * Each method works from back to front: a shaded background first, then the sign or object, with
 * shapes given as signed distances from Shape. Spell and item icons end with a frame in the
 * rarity's colour, while a type icon has an ink ring and the glyph from TypeGlyph. The order of
 * the calls sets what covers what.
 */
using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>Paints the 64 × 64 icons: hero types, spells and items.</summary>
internal static class IconPainter
{
    /// <summary>A type icon: the type's sign on a disc of the type's colour.</summary>
    public static Canvas TypeIcon(int type)
    {
        var canvas = new Canvas(64, 64);
        var colour = Palette.Type(type);
        // The light spot sits up and left of the disc's centre. That offset is 10 pixels and the
        // radius 30, so the lower right rim is 40 away and reaches the darkest shade exactly.
        canvas.Fill(Shape.Disc(32, 32, 30), p => colour.Lighter(0.2f).Mix(colour.Darker(0.5f), Vector2.Distance(p, new Vector2(26, 24)) / 40f));
        // The ring covers radii 27.5 to 30.5 and so hides the disc's edge at 30.
        canvas.Fill(Shape.Ring(32, 32, 29, 3), Palette.Ink);
        TypeGlyph.Draw(canvas, type, 32, 32, 20);
        return canvas;
    }

    /// <summary>A spell icon: the spell's sign on a glowing square of its colour, framed in the rarity's colour.</summary>
    public static Canvas SpellIcon(SpellLook spell)
    {
        var canvas = new Canvas(64, 64);
        var colour = spell.Colour;
        canvas.Fill(Shape.Box(2, 2, 62, 62, 12), p => colour.Lighter(0.35f).Mix(colour.Darker(0.65f), Vector2.Distance(p, new Vector2(32, 32)) / 40f));
        var glyph = colour.Lighter(0.75f);
        // There is no default case, so a glyph without a case here gives only the background and
        // frame.
        switch (spell.Glyph)
        {
            case SpellGlyph.Pebbles:
                var stone = Rgba.Bytes(150, 140, 128);
                canvas.Outlined(Shape.Disc(22, 40, 8), stone);
                canvas.Outlined(Shape.Disc(41, 42, 7), stone.Darker(0.15f));
                canvas.Outlined(Shape.Disc(32, 24, 6), stone.Lighter(0.2f));
                break;
            case SpellGlyph.Slash:
                canvas.Outlined(Shape.Line(16, 48, 48, 16, 6), glyph);
                canvas.Fill(Shape.Line(20, 46, 46, 20, 1.5f), new Rgba(1f, 1f, 1f));
                break;
            case SpellGlyph.Snip:
                canvas.Outlined(Shape.Line(16, 16, 48, 48, 5), glyph);
                canvas.Outlined(Shape.Line(16, 48, 48, 16, 5), glyph);
                canvas.Fill(Shape.Disc(32, 32, 3), Palette.Ink);
                break;
            case SpellGlyph.Mend:
                // The two bars are joined before drawing, so the outline follows the whole cross;
                // drawn one by one, the second bar's outline would cut across the first.
                canvas.Outlined(Shape.Box(26, 13, 38, 51, 3).Or(Shape.Box(13, 26, 51, 38, 3)), glyph);
                break;
            case SpellGlyph.Slide:
                canvas.Outlined(Shape.Box(12, 40, 52, 51, 3), glyph.Darker(0.3f));
                canvas.Outlined(Shape.Box(17, 27, 47, 38, 3), glyph.Darker(0.15f));
                canvas.Outlined(Shape.Box(23, 14, 41, 25, 3), glyph);
                break;
            case SpellGlyph.Wave:
                // Each stroke starts where the last one ends, so the round ends fill the bends of
                // the zigzag.
                var wave = Shape.Line(10, 40, 21, 24, 5).Or(Shape.Line(21, 24, 32, 40, 5)).Or(Shape.Line(32, 40, 43, 24, 5)).Or(Shape.Line(43, 24, 54, 40, 5));
                canvas.Outlined(wave, glyph);
                break;
            case SpellGlyph.Shield:
                canvas.Outlined(Shape.Polygon(32, 11, 50, 17, 48, 37, 32, 52, 16, 37, 14, 17), glyph);
                canvas.Fill(Shape.Polygon(32, 18, 43, 22, 42, 35, 32, 44, 22, 35, 21, 22), colour.Darker(0.2f));
                break;
            case SpellGlyph.Storm:
                canvas.Outlined(Shape.Star(32, 32, 25, 9, 12), glyph);
                break;
            case SpellGlyph.Burst:
                // Eight spikes stand 45 degrees apart; the turn of 22.5 degrees is half of that,
                // which puts a notch, not a spike, straight up.
                canvas.Outlined(Shape.Star(32, 32, 25, 10, 8, MathF.PI / 8f), glyph);
                canvas.Fill(Shape.Disc(32, 32, 6), colour.Lighter(0.3f));
                break;
            case SpellGlyph.Lantern:
                // The glow fades from alpha 0.45 in the middle to 0 at 24 pixels, for example
                // 0.225 at 12. The clamp keeps alpha from going negative for points past the
                // radius. It comes first so that the lantern lies over it.
                canvas.Fill(Shape.Disc(32, 34, 24), p => glyph.WithAlpha(0.45f * Math.Clamp(1f - (Vector2.Distance(p, new Vector2(32, 34)) / 24f), 0f, 1f)));
                canvas.Outlined(Shape.Ring(32, 14, 5, 2), Palette.Ink.Lighter(0.3f), 0.5f);
                canvas.Outlined(Shape.Box(28, 16, 36, 22, 2), Palette.Ink.Lighter(0.3f));
                canvas.Outlined(Shape.Box(23, 22, 41, 46, 6), glyph);
                canvas.Fill(Shape.Disc(32, 34, 4), new Rgba(1f, 1f, 1f));
                break;
            case SpellGlyph.Nine:
                foreach (var y in new[] { 20f, 32f, 44f })
                {
                    foreach (var x in new[] { 20f, 32f, 44f })
                    {
                        canvas.Outlined(Shape.Disc(x, y, 4.5f), glyph, 1.5f);
                    }
                }

                canvas.Fill(Shape.Line(14, 50, 50, 14, 3), new Rgba(1f, 1f, 1f, 0.85f));
                break;
            case SpellGlyph.Bloom:
                for (var i = 0; i < 6; i++)
                {
                    // Petals are 60 degrees apart on a circle of 13, so neighbouring centres are
                    // also 13 apart and discs of radius 7 overlap by 1 pixel.
                    var angle = i * MathF.PI / 3f;
                    canvas.Outlined(Shape.Disc(32 + (MathF.Cos(angle) * 13f), 32 + (MathF.Sin(angle) * 13f), 7), glyph, 1.5f);
                }

                canvas.Outlined(Shape.Disc(32, 32, 6), colour.Lighter(0.2f), 1.5f);
                break;
        }

        // The frame is 4 pixels wide from the canvas edge and the background starts at 2, so
        // drawing the frame last hides the background's rim.
        canvas.Fill(Shape.Frame(0, 0, 64, 64, 12, 4), Palette.Rarity(spell.Rarity));
        return canvas;
    }

    /// <summary>An item picture: a bottle of the item's colour or a sword with fittings of it, framed in the rarity's colour.</summary>
    public static Canvas ItemImage(ItemLook item)
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(Shape.Box(2, 2, 62, 62, 12), p => Palette.Ink.Lighter(0.15f).Mix(Palette.Ink, p.Y / 64f));
        canvas.Fill(Shape.Disc(32, 34, 28), p => item.Colour.WithAlpha(0.4f * Math.Clamp(1f - (Vector2.Distance(p, new Vector2(32, 34)) / 28f), 0f, 1f)));
        // The potion test comes first, so IsTwoHanded has no effect on a potion.
        if (item.IsPotion)
        {
            var glass = new Rgba(0.85f, 0.92f, 1f, 0.45f);
            canvas.Outlined(Shape.Box(27, 16, 37, 29, 2), glass);
            canvas.Outlined(Shape.Disc(32, 40, 15), glass);
            // The bound is negative below y = 36, which cuts the liquid off at a level surface: y
            // = 40 gives -4 and is kept, y = 30 gives 6 and is dropped. Radius 13 inside the
            // bottle's 15 leaves 2 pixels of glass around it.
            canvas.Fill(Shape.Disc(32, 40, 13).Within(p => 36f - p.Y), item.Colour);
            canvas.Outlined(Shape.Box(26, 11, 38, 17, 2), Rgba.Bytes(150, 100, 60));
            canvas.Fill(Shape.Line(25, 35, 25, 45, 2.5f), new Rgba(1f, 1f, 1f, 0.6f));
        }
        else if (item.IsTwoHanded)
        {
            canvas.Outlined(Shape.Line(22, 42, 54, 10, 8), Rgba.Bytes(215, 222, 238));
            canvas.Fill(Shape.Line(26, 38, 52, 12, 1.5f), new Rgba(1f, 1f, 1f));
            // The guard crosses the blade at a right angle, with its middle at (22, 42) where the
            // blade starts. Move both together, and draw the guard later so that it covers the
            // blade's round end.
            canvas.Outlined(Shape.Line(13, 33, 31, 51, 5), item.Colour);
            canvas.Outlined(Shape.Line(20, 44, 9, 55, 5), Rgba.Bytes(110, 70, 40));
            canvas.Outlined(Shape.Disc(7, 57, 4.5f), item.Colour);
        }
        else
        {
            // The same build as the two-handed sword with a shorter, thinner blade; its guard is
            // also centred on (22, 42).
            canvas.Outlined(Shape.Line(22, 42, 48, 16, 5), Rgba.Bytes(215, 222, 238));
            canvas.Fill(Shape.Line(25, 39, 46, 18, 1.2f), new Rgba(1f, 1f, 1f));
            canvas.Outlined(Shape.Line(15, 35, 29, 49, 4), item.Colour);
            canvas.Outlined(Shape.Line(21, 43, 13, 51, 4), Rgba.Bytes(110, 70, 40));
            canvas.Outlined(Shape.Disc(11, 53, 3.5f), item.Colour);
        }

        canvas.Fill(Shape.Frame(0, 0, 64, 64, 12, 4), Palette.Rarity(item.Rarity));
        return canvas;
    }
}
