using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// Paints the battle ground: the cell tile and the hover tile (64 × 64), the three shadows (64 × 24) and the meadow
/// behind the grid (1200 × 520, 40 pixels to a world unit, centred on the grid).
/// </summary>
internal static class BattlefieldPainter
{
    /// <summary>Pixels of the background per world unit.</summary>
    public const float BackgroundPixelsPerUnit = 40f;

    private static readonly Rgba White = new(1f, 1f, 1f);

    /// <summary>
    /// The cell tile: near-white flagstone with a bevel, because the grid tints every cell by multiplying it (dark grey
    /// at rest, the reach and strike colours when lit) and a light tile keeps those colours true.
    /// </summary>
    public static Canvas Tile()
    {
        var canvas = new Canvas(64, 64);
        var stone = Shape.Box(2, 2, 62, 62, 6);
        canvas.Fill(stone, p =>
        {
            var grain = ArtNoise.Texture(p.X, p.Y, 14f, 3, 64 / 14);
            var shade = 0.86f + (0.1f * grain);
            var bevel = Math.Clamp((p.X + p.Y - 64f) / 64f, -1f, 1f);
            var edge = -stone(p);
            var lip = edge < 5f ? (bevel < 0f ? 0.1f : -0.16f) * (1f - (edge / 5f)) : 0f;
            var v = Math.Clamp(shade + lip, 0f, 1f);
            return new Rgba(v, v, v * 0.97f);
        });
        canvas.Fill(Shape.Line(14, 40, 26, 34, 1.2f).Or(Shape.Line(26, 34, 30, 22, 1.2f)), new Rgba(0.72f, 0.72f, 0.7f, 0.6f));
        canvas.Fill(Shape.Line(44, 50, 52, 46, 1.2f), new Rgba(0.72f, 0.72f, 0.7f, 0.5f));
        return canvas;
    }

    /// <summary>The hover tile: a glowing frame with bright corners over a faint fill.</summary>
    public static Canvas HoverTile()
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(Shape.Box(3, 3, 61, 61, 6), p =>
        {
            var inside = -Shape.Box(3, 3, 61, 61, 6)(p);
            return White.WithAlpha(0.12f + (0.35f * MathF.Max(0f, 1f - (inside / 10f))));
        });
        canvas.Fill(Shape.Frame(2, 2, 62, 62, 7, 4), White.WithAlpha(0.95f));
        foreach (var (x, y) in new[] { (6f, 6f), (58f, 6f), (6f, 58f), (58f, 58f) })
        {
            canvas.Fill(Shape.Star(x, y, 7f, 2f, 4), White);
        }

        return canvas;
    }

    /// <summary>A shadow: a soft dark oval, with a ring of the rarity's glow for red and gold heroes.</summary>
    public static Canvas Shadow(Rgba? glow)
    {
        var canvas = new Canvas(64, 24);
        var oval = Shape.Ellipse(32, 12, 30, 10);
        canvas.Fill(oval, p =>
        {
            var q = new Vector2((p.X - 32f) / 30f, (p.Y - 12f) / 10f).Length();
            return Palette.Ink.WithAlpha(0.55f * (1f - (q * q)));
        });
        if (glow is { } colour)
        {
            canvas.Fill(Shape.Ellipse(32, 12, 30, 10).Without(Shape.Ellipse(32, 12, 25, 7.5f)), p =>
            {
                var q = new Vector2((p.X - 32f) / 30f, (p.Y - 12f) / 10f).Length();
                return colour.Lighter(0.2f).WithAlpha(0.4f + (0.5f * q));
            });
            canvas.Fill(Shape.Ellipse(32, 12, 26, 8).Without(Shape.Ellipse(32, 12, 24, 7)), colour.Lighter(0.6f).WithAlpha(0.7f));
        }

        return canvas;
    }

    /// <summary>The meadow behind the grid: trodden earth under the grid fading into grass, stones and tufts around it, darker to the edges.</summary>
    public static Canvas Background()
    {
        const int width = 1200;
        const int height = 520;
        var canvas = new Canvas(width, height);
        var grassDark = Rgba.Bytes(38, 66, 44);
        var grassLight = Rgba.Bytes(70, 104, 58);
        var earth = Rgba.Bytes(104, 86, 62);
        var earthDark = Rgba.Bytes(78, 64, 48);
        var centre = new Vector2(width / 2f, height / 2f);
        canvas.Fill(_ => -1f, p =>
        {
            var grass = grassDark.Mix(grassLight, ArtNoise.Texture(p.X, p.Y, 40f, 11));
            var blade = ArtNoise.Hash((int)p.X, (int)p.Y, 5);
            grass = blade > 0.93f ? grass.Lighter(0.12f) : blade < 0.06f ? grass.Darker(0.15f) : grass;
            var ground = earthDark.Mix(earth, ArtNoise.Texture(p.X, p.Y, 24f, 12));

            // The clearing: an oval a little larger than the grid (about 666 × 300 pixels) with a ragged edge.
            var q = new Vector2((p.X - centre.X) / 390f, (p.Y - centre.Y) / 190f).Length();
            var ragged = q + ((ArtNoise.Smooth(p.X, p.Y, 30f, 13) - 0.5f) * 0.18f);
            var onEarth = Math.Clamp((1.02f - ragged) / 0.08f, 0f, 1f);
            var colour = grass.Mix(ground, onEarth);

            var edge = new Vector2((p.X - centre.X) / (width / 2f), (p.Y - centre.Y) / (height / 2f)).Length();
            return colour.Darker(Math.Clamp((edge - 0.75f) * 0.9f, 0f, 0.45f));
        });

        for (var k = 0; k < 60; k++)
        {
            var x = ArtNoise.Hash(k, 1, 21) * width;
            var y = ArtNoise.Hash(k, 2, 21) * height;
            var q = new Vector2((x - centre.X) / 390f, (y - centre.Y) / 190f).Length();
            if (q < 1.05f)
            {
                continue;
            }

            if (k % 3 == 0)
            {
                var r = 6f + (10f * ArtNoise.Hash(k, 3, 21));
                canvas.Fill(Shape.Ellipse(x + 2f, y + (r * 0.5f), r, r * 0.45f), Palette.Ink.WithAlpha(0.35f));
                canvas.Outlined(Shape.Ellipse(x, y, r, r * 0.7f), Rgba.Bytes(128, 126, 118).Lighter(0.2f * ArtNoise.Hash(k, 4, 21)), 1.5f);
                canvas.Fill(Shape.Ellipse(x - (r * 0.3f), y - (r * 0.3f), r * 0.35f, r * 0.2f), White.WithAlpha(0.25f));
            }
            else
            {
                var tuft = grassLight.Lighter(0.15f);
                for (var b = -2; b <= 2; b++)
                {
                    canvas.Fill(Shape.Line(x + (b * 2f), y, x + (b * 4.5f), y - 10f - (2f * ArtNoise.Hash(k, b, 22)), 2f), tuft);
                }
            }
        }

        return canvas;
    }
}
