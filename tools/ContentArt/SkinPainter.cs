using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// Paints the interface skin: nine-slice frames for panels, cards, wells and buttons (a picture per button look), and
/// the battle's banner, ready mark, health-bar track and the glows behind rising numbers. A frame keeps everything that
/// must not stretch (rounded corners, studs, brackets) inside its border insets, which the game's skin table repeats,
/// and paints its edges and centre so that they stretch without seams.
/// </summary>
internal static class SkinPainter
{
    private static readonly Rgba Gold = Rgba.Bytes(201, 164, 92);
    private static readonly Rgba BrightGold = Rgba.Bytes(236, 200, 120);
    private static readonly Rgba Face = Rgba.Bytes(35, 42, 61);
    private static readonly Rgba WellFace = Rgba.Bytes(14, 17, 27);
    private static readonly Rgba CardFace = Rgba.Bytes(45, 53, 76);
    private static readonly Rgba White = new(1f, 1f, 1f);

    /// <summary>The button colour families: the game's primary, secondary and danger buttons, and a light one it tints.</summary>
    private static readonly (string Name, Rgba Colour)[] ButtonFamilies =
    [
        ("primary", Rgba.Bytes(63, 125, 90)),
        ("secondary", Rgba.Bytes(90, 74, 110)),
        ("danger", Rgba.Bytes(190, 70, 66)),
        ("plain", Rgba.Bytes(225, 225, 230)),
    ];

    /// <summary>Every skin picture with its store path.</summary>
    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return ("UI/Skin/panel", Panel());
        yield return ("UI/Skin/dialog", Dialog());
        yield return ("UI/Skin/band", Band());
        yield return ("UI/Skin/card", Card());
        yield return ("UI/Skin/well", Well(rimmed: false));
        yield return ("UI/Skin/slot", Well(rimmed: true));
        yield return ("UI/Skin/plate", Plate());
        foreach (var (name, colour) in ButtonFamilies)
        {
            yield return ($"UI/Skin/button_{name}_normal", Button(colour, ButtonLook.Normal));
            yield return ($"UI/Skin/button_{name}_hover", Button(colour, ButtonLook.Hover));
            yield return ($"UI/Skin/button_{name}_pressed", Button(colour, ButtonLook.Pressed));
            yield return ($"UI/Skin/button_{name}_disabled", Button(colour, ButtonLook.Disabled));
        }

        yield return ("UI/Battle/turn_banner", TurnBanner());
        yield return ("UI/Battle/ready_mark", ReadyMark());
        yield return ("UI/Battle/health_track", HealthTrack());
        yield return ("UI/Battle/float_positive", Glow(Rgba.Bytes(90, 230, 110)));
        yield return ("UI/Battle/float_negative", Glow(Rgba.Bytes(240, 70, 50)));
    }

    /// <summary>A box (96 × 96, borders 32): a shaded face inside a gold double frame with a bracket and a stud in each corner.</summary>
    private static Canvas Panel()
    {
        var canvas = new Canvas(96, 96);
        canvas.Fill(Shape.Box(0, 0, 96, 96, 16), Palette.Ink.WithAlpha(0.9f));
        canvas.Fill(Shape.Box(2, 2, 94, 94, 14), VerticalShade(Face.Lighter(0.06f), Face.Darker(0.25f), 2, 94));
        canvas.Fill(Shape.Frame(3, 3, 93, 93, 13, 4), Gold);
        canvas.Fill(Shape.Frame(4, 4, 92, 92, 12, 1.2f), BrightGold.WithAlpha(0.7f));
        canvas.Fill(Shape.Frame(11, 11, 85, 85, 6, 1.2f), Gold.WithAlpha(0.45f));
        foreach (var (x, y) in Corners(96, 11))
        {
            var sx = x < 48 ? 1f : -1f;
            var sy = y < 48 ? 1f : -1f;
            canvas.Outlined(Shape.Line(x, y, x + (sx * 17f), y, 2.5f).Or(Shape.Line(x, y, x, y + (sy * 17f), 2.5f)), Gold, 1.2f);
            Stud(canvas, x, y, 5f);
        }

        return canvas;
    }

    /// <summary>The message and loading box (128 × 128, borders 44): the box's frame with gold brackets and gems in the corners.</summary>
    private static Canvas Dialog()
    {
        var canvas = new Canvas(128, 128);
        canvas.Fill(Shape.Box(0, 0, 128, 128, 18), Palette.Ink.WithAlpha(0.92f));
        canvas.Fill(Shape.Box(2, 2, 126, 126, 16), VerticalShade(Face.Lighter(0.08f), Face.Darker(0.3f), 2, 126));
        canvas.Fill(Shape.Frame(4, 4, 124, 124, 14, 4), Gold);
        canvas.Fill(Shape.Frame(5, 5, 123, 123, 13, 1.2f), BrightGold.WithAlpha(0.75f));
        canvas.Fill(Shape.Frame(13, 13, 115, 115, 6, 1.5f), Gold.WithAlpha(0.45f));
        foreach (var (x, y) in Corners(128, 13))
        {
            var sx = x < 64 ? 1f : -1f;
            var sy = y < 64 ? 1f : -1f;
            var bracket = Shape.Line(x, y, x + (sx * 26f), y, 3f).Or(Shape.Line(x, y, x, y + (sy * 26f), 3f));
            canvas.Outlined(bracket, Gold, 1.5f);
            Stud(canvas, x, y, 6f);
        }

        return canvas;
    }

    /// <summary>A bar or list frame (64 × 64, borders 20): a shaded face with one gold line, corners barely rounded.</summary>
    private static Canvas Band()
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(Shape.Box(0, 0, 64, 64, 8), Palette.Ink.WithAlpha(0.85f));
        canvas.Fill(Shape.Box(1.5f, 1.5f, 62.5f, 62.5f, 7), VerticalShade(Face.Lighter(0.05f), Face.Darker(0.2f), 1.5f, 62.5f));
        canvas.Fill(Shape.Frame(2, 2, 62, 62, 7, 2), Gold);
        canvas.Fill(Shape.Frame(6, 6, 58, 58, 3, 1), White.WithAlpha(0.07f));
        return canvas;
    }

    /// <summary>A card or tile (64 × 64, borders 18): a lighter face with a soft light rim and a shadow line below.</summary>
    private static Canvas Card()
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(Shape.Box(0, 1, 64, 64, 11), Palette.Ink.WithAlpha(0.8f));
        canvas.Fill(Shape.Box(1, 0, 63, 62, 10), VerticalShade(CardFace.Lighter(0.08f), CardFace.Darker(0.18f), 0, 62));
        canvas.Fill(Shape.Frame(1, 0, 63, 62, 10, 1.5f), White.WithAlpha(0.16f));
        canvas.Fill(Shape.Line(11, 2, 53, 2, 1.2f), White.WithAlpha(0.2f));
        return canvas;
    }

    /// <summary>A sunken well (48 × 48, borders 14): dark, shaded from its top edge, with a gold rim when <paramref name="rimmed"/>.</summary>
    private static Canvas Well(bool rimmed)
    {
        var canvas = new Canvas(48, 48);
        canvas.Fill(Shape.Box(0, 0, 48, 48, 8), WellFace);
        canvas.Fill(Shape.Box(0, 0, 48, 48, 8), p => Palette.Ink.Darker(0.6f).WithAlpha(0.7f * Math.Clamp(1f - (p.Y / 10f), 0f, 1f)));
        canvas.Fill(Shape.Line(8, 46.5f, 40, 46.5f, 1f), White.WithAlpha(0.1f));
        canvas.Fill(Shape.Frame(0, 0, 48, 48, 8, 1.5f), rimmed ? Gold.WithAlpha(0.8f) : White.WithAlpha(0.08f));
        return canvas;
    }

    /// <summary>
    /// A light plate (32 × 32, borders 10) that the game tints: bar fills, status lights, marks drawn in a colour. Its
    /// shading stays within a tenth of white, so the tint keeps its own colour.
    /// </summary>
    private static Canvas Plate()
    {
        var canvas = new Canvas(32, 32);
        canvas.Fill(Shape.Box(0, 0, 32, 32, 6), VerticalShade(White, Rgba.Bytes(234, 234, 238), 0, 32));
        canvas.Fill(Shape.Line(5, 30.5f, 27, 30.5f, 1f), Rgba.Bytes(205, 205, 212));
        canvas.Fill(Shape.Frame(0, 0, 32, 32, 6, 1f), Rgba.Bytes(190, 190, 200));
        return canvas;
    }

    /// <summary>
    /// A button (64 × 64, borders 22) in one look: resting with a lip below, lit with a gold rim under the pointer,
    /// sunk with the lip gone while held, and flat and grey while it cannot be clicked.
    /// </summary>
    private static Canvas Button(Rgba colour, ButtonLook look)
    {
        var canvas = new Canvas(64, 64);
        var body = look switch
        {
            ButtonLook.Hover => colour.Lighter(0.18f),
            ButtonLook.Pressed => colour.Darker(0.18f),
            ButtonLook.Disabled => Grey(colour).Mix(Rgba.Bytes(70, 74, 86), 0.55f),
            _ => colour,
        };
        var sink = look == ButtonLook.Pressed ? 3f : 0f;
        canvas.Fill(Shape.Box(0, 0, 64, 64, 14), Palette.Ink.WithAlpha(look == ButtonLook.Disabled ? 0.6f : 0.9f));
        if (look != ButtonLook.Pressed)
        {
            canvas.Fill(Shape.Box(2, 6, 62, 62, 12), body.Darker(0.45f));
        }

        var top = 2f + sink;
        var bottom = look == ButtonLook.Pressed ? 62f : 57f;
        var face = Shape.Box(2, top, 62, bottom, 12);
        canvas.Fill(face, VerticalShade(body.Lighter(0.22f), body.Darker(0.12f), top, bottom));
        if (look == ButtonLook.Pressed)
        {
            canvas.Fill(face, p => Palette.Ink.WithAlpha(0.45f * Math.Clamp(1f - ((p.Y - top) / 9f), 0f, 1f)));
        }
        else if (look != ButtonLook.Disabled)
        {
            canvas.Fill(Shape.Box(6, top + 3, 58, top + 17, 8), White.WithAlpha(0.16f));
        }

        var rim = look switch
        {
            ButtonLook.Hover => BrightGold,
            ButtonLook.Disabled => White.WithAlpha(0.1f),
            _ => White.WithAlpha(0.3f),
        };
        canvas.Fill(Shape.Frame(2, top, 62, bottom, 12, look == ButtonLook.Hover ? 2.5f : 1.5f), rim);
        return canvas;
    }

    /// <summary>The turn banner (256 × 96, borders 96 × 24): a dark band between gold rules, ending in swallowtails.</summary>
    private static Canvas TurnBanner()
    {
        var canvas = new Canvas(256, 96);
        var band = Shape.Polygon(0, 8, 256, 8, 226, 48, 256, 88, 0, 88, 30, 48);
        canvas.Fill(p => band(p) - 2f, Palette.Ink.WithAlpha(0.85f));
        canvas.Fill(band, VerticalShade(Face.Lighter(0.12f), Face.Darker(0.35f), 8, 88));
        canvas.Fill(band, p => Palette.Ink.WithAlpha(0.55f * Math.Clamp(MathF.Abs(p.Y - 48f) / 40f, 0f, 1f)));
        canvas.Fill(Shape.Line(20, 14, 236, 14, 3).Or(Shape.Line(20, 82, 236, 82, 3)), Gold);
        canvas.Fill(Shape.Line(20, 19, 236, 19, 1).Or(Shape.Line(20, 77, 236, 77, 1)), BrightGold.WithAlpha(0.5f));
        foreach (var x in new[] { 58f, 198f })
        {
            canvas.Outlined(Shape.Polygon(x, 40, x + 8, 48, x, 56, x - 8, 48), Gold, 1.5f);
        }

        return canvas;
    }

    /// <summary>A ready mark (64 × 64) in near-whites for the game to tint: a faceted gem on a rounded tile, edged in ink.</summary>
    private static Canvas ReadyMark()
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(Shape.Box(0, 0, 64, 64, 12), Palette.Ink.WithAlpha(0.85f));
        canvas.Fill(Shape.Box(1.5f, 1.5f, 62.5f, 62.5f, 10.5f), p => White.Mix(Rgba.Bytes(232, 232, 236), Vector2.Distance(p, new Vector2(20, 18)) / 60f));
        canvas.Fill(Shape.Frame(6, 6, 58, 58, 6, 1.2f), Rgba.Bytes(205, 205, 214));
        canvas.Fill(Shape.Polygon(32, 12, 50, 30, 32, 52, 14, 30), Rgba.Bytes(236, 236, 240));
        canvas.Fill(Shape.Polygon(32, 12, 50, 30, 32, 30), White);
        canvas.Fill(Shape.Polygon(14, 30, 32, 30, 32, 52), Rgba.Bytes(240, 240, 244));
        canvas.Fill(Shape.Line(14, 30, 50, 30, 1f).Or(Shape.Line(32, 12, 32, 52, 1f)), Rgba.Bytes(205, 205, 214));
        return canvas;
    }

    /// <summary>The track of a figure's health bar (120 × 20, the bar's size at 100 pixels a unit): a dark slot in a thin gold rim.</summary>
    private static Canvas HealthTrack()
    {
        var canvas = new Canvas(120, 20);
        canvas.Fill(Shape.Box(0, 0, 120, 20, 5), Palette.Ink.Darker(0.3f).WithAlpha(0.95f));
        canvas.Fill(Shape.Frame(0.5f, 0.5f, 119.5f, 19.5f, 5, 1.5f), Gold.WithAlpha(0.85f));
        canvas.Fill(Shape.Line(6, 3.5f, 114, 3.5f, 1), White.WithAlpha(0.12f));
        return canvas;
    }

    /// <summary>A soft oval glow (256 × 96) that lights a rising number in its colour.</summary>
    private static Canvas Glow(Rgba colour)
    {
        var canvas = new Canvas(256, 96);
        canvas.Fill(Shape.Ellipse(128, 48, 124, 44), p =>
        {
            var q = new Vector2((p.X - 128f) / 124f, (p.Y - 48f) / 44f);
            var fall = Math.Clamp(1f - q.Length(), 0f, 1f);
            return colour.WithAlpha(0.55f * fall * fall);
        });
        return canvas;
    }

    private static Func<Vector2, Rgba> VerticalShade(Rgba top, Rgba bottom, float y0, float y1) =>
        p => top.Mix(bottom, (p.Y - y0) / (y1 - y0));

    private static Rgba Grey(Rgba colour)
    {
        var l = (colour.R * 0.3f) + (colour.G * 0.59f) + (colour.B * 0.11f);
        return new Rgba(l, l, l, colour.A);
    }

    private static (float X, float Y)[] Corners(float size, float inset) =>
        [(inset, inset), (size - inset, inset), (inset, size - inset), (size - inset, size - inset)];

    private static void Stud(Canvas canvas, float x, float y, float radius)
    {
        canvas.Outlined(Shape.Polygon(x, y - radius, x + radius, y, x, y + radius, x - radius, y), Gold, 1.5f);
        canvas.Fill(Shape.Disc(x - (radius * 0.25f), y - (radius * 0.25f), radius * 0.3f), BrightGold.Lighter(0.4f));
    }
}
