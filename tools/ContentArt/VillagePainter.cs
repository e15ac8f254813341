using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// Paints the village: the sky, the far and near hills (each wraps left to right, so copies side by side join), the
/// ground's surface and soil tiles, a plot's patch, the cover of a locked plot and its padlock.
/// </summary>
internal static class VillagePainter
{
    private static readonly Rgba White = new(1f, 1f, 1f);

    /// <summary>The sky (640 × 360): evening blue at the top to a warm haze at the horizon, a low sun and soft clouds.</summary>
    public static Canvas Sky()
    {
        var canvas = new Canvas(640, 360);
        var top = Rgba.Bytes(46, 78, 130);
        var middle = Rgba.Bytes(104, 150, 196);
        var horizon = Rgba.Bytes(246, 206, 150);
        var sun = new Vector2(470f, 250f);
        canvas.Fill(_ => -1f, p =>
        {
            var v = p.Y / 360f;
            var sky = v < 0.6f ? top.Mix(middle, v / 0.6f) : middle.Mix(horizon, (v - 0.6f) / 0.4f);
            var glow = MathF.Max(0f, 1f - (Vector2.Distance(p, sun) / 220f));
            return sky.Mix(Rgba.Bytes(255, 228, 170), glow * glow * 0.8f);
        });
        canvas.Fill(Shape.Disc(sun.X, sun.Y, 26f), Rgba.Bytes(255, 240, 200));
        for (var k = 0; k < 7; k++)
        {
            var cx = 40f + (k * 92f) + (ArtNoise.Hash(k, 1, 31) * 40f);
            var cy = 50f + (ArtNoise.Hash(k, 2, 31) * 130f);
            var w = 40f + (ArtNoise.Hash(k, 3, 31) * 50f);
            var puffs = Shape.Ellipse(cx, cy, w, w * 0.22f)
                .Or(Shape.Disc(cx - (w * 0.35f), cy - (w * 0.12f), w * 0.25f))
                .Or(Shape.Disc(cx + (w * 0.1f), cy - (w * 0.2f), w * 0.3f));
            canvas.Fill(puffs, p => White.Mix(Rgba.Bytes(200, 196, 220), (p.Y - cy + (w * 0.4f)) / (w * 0.7f)).WithAlpha(0.8f));
        }

        return canvas;
    }

    /// <summary>The far hills (550 × 340, shown at twice the size): misty blue-green ridges with a few pines.</summary>
    public static Canvas FarHills() => Hills(550, 340, 150f, Rgba.Bytes(92, 128, 140), Rgba.Bytes(70, 104, 116), 41, 2, 0.5f);

    /// <summary>The near hills (550 × 240, shown at twice the size): green slopes with round trees.</summary>
    public static Canvas NearHills() => Hills(550, 240, 120f, Rgba.Bytes(82, 136, 74), Rgba.Bytes(58, 104, 56), 43, 3, 1f);

    /// <summary>The surface tile (64 × 64): grass over earth with a ragged edge between them.</summary>
    public static Canvas SurfaceTile()
    {
        var canvas = new Canvas(64, 64);
        var grass = Rgba.Bytes(96, 156, 72);
        canvas.Fill(_ => -1f, p =>
        {
            var line = 18f + (4f * MathF.Sin(p.X * MathF.PI * 2f / 32f)) + (2f * MathF.Sin(p.X * MathF.PI * 2f / 16f));
            if (p.Y < line)
            {
                var blade = ArtNoise.Hash((int)p.X, (int)p.Y, 51) > 0.85f ? 0.15f : 0f;
                return grass.Lighter(blade + (0.15f * (1f - (p.Y / line))));
            }

            return Soil(p).Darker(p.Y < line + 4f ? 0.3f : 0f);
        });
        return canvas;
    }

    /// <summary>The soil tile (64 × 64): earth with pebbles, wrapping on all sides.</summary>
    public static Canvas SoilTile()
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(_ => -1f, Soil);
        foreach (var (x, y, r) in new[] { (14f, 20f, 4f), (44f, 12f, 3f), (36f, 44f, 5f), (8f, 52f, 2.5f), (56f, 34f, 3f) })
        {
            canvas.Fill(Shape.Ellipse(x, y, r, r * 0.7f), Rgba.Bytes(140, 124, 104));
            canvas.Fill(Shape.Ellipse(x - (r * 0.3f), y - (r * 0.3f), r * 0.4f, r * 0.25f), White.WithAlpha(0.3f));
        }

        return canvas;
    }

    /// <summary>A plot's patch (256 × 48): tilled earth in rows inside a low fence of stakes.</summary>
    public static Canvas Plot()
    {
        var canvas = new Canvas(256, 48);
        var earth = Rgba.Bytes(122, 92, 60);
        canvas.Fill(Shape.Box(6, 12, 250, 44, 10), p =>
        {
            var furrow = MathF.Sin((p.Y - 12f) * MathF.PI / 8f);
            return earth.Darker(0.2f * MathF.Max(0f, -furrow)).Lighter(0.1f * ArtNoise.Hash((int)p.X / 3, (int)p.Y / 3, 61));
        });
        canvas.Fill(Shape.Frame(6, 12, 250, 44, 10, 3), earth.Darker(0.4f));
        var wood = Rgba.Bytes(160, 118, 72);
        canvas.Outlined(Shape.Box(4, 8, 252, 12, 2), wood, 1.5f);
        for (var x = 8f; x <= 248f; x += 30f)
        {
            canvas.Outlined(Shape.Box(x - 3f, 2f, x + 3f, 16f, 1.5f), wood.Lighter(0.15f), 1.5f);
        }

        return canvas;
    }

    /// <summary>The cover of a locked plot (160 × 165, shown at twice the size): a hoarding of dark boards with a chain across.</summary>
    public static Canvas LockedCover()
    {
        var canvas = new Canvas(160, 165);
        var board = Rgba.Bytes(70, 56, 48);
        for (var k = 0; k < 6; k++)
        {
            var x0 = 4f + (k * 25.5f);
            var top = 6f + (ArtNoise.Hash(k, 1, 71) * 10f);
            canvas.Outlined(Shape.Box(x0, top, x0 + 24f, 162f, 3f), board.Lighter(0.12f * ArtNoise.Hash(k, 2, 71)), 1.5f);
            canvas.Fill(Shape.Line(x0 + 8f, top + 20f, x0 + 9f, 150f, 1f), board.Darker(0.35f).WithAlpha(0.6f));
        }

        foreach (var y in new[] { 40f, 128f })
        {
            canvas.Outlined(Shape.Box(2f, y, 158f, y + 12f, 2f), board.Lighter(0.25f), 1.5f);
        }

        var iron = Rgba.Bytes(150, 152, 160);
        for (var k = 0; k < 11; k++)
        {
            var t = k / 10f;
            var x = 6f + (148f * t);
            var y = 70f + (26f * MathF.Sin(t * MathF.PI));
            canvas.Outlined(k % 2 == 0 ? Shape.Ring(x, y, 6f, 3f) : Shape.Ellipse(x, y, 7f, 3f), iron, 1f);
        }

        canvas.Fill(Shape.Box(0, 0, 160, 165), Palette.Ink.WithAlpha(0.25f));
        return canvas;
    }

    /// <summary>The padlock (96 × 112): an iron shackle over a brass body with a keyhole.</summary>
    public static Canvas Padlock()
    {
        var canvas = new Canvas(96, 112);
        var iron = Rgba.Bytes(170, 174, 184);
        var brass = Rgba.Bytes(214, 170, 70);
        canvas.Outlined(Shape.Ring(48, 44, 24, 10).Within(Shape.Box(0, 0, 96, 50)).Or(Shape.Box(19, 44, 29, 60)).Or(Shape.Box(67, 44, 77, 60)), iron, 3f);
        canvas.Outlined(Shape.Box(12, 54, 84, 106, 10), brass, 3f);
        canvas.Fill(Shape.Box(18, 60, 78, 66, 3), brass.Lighter(0.35f));
        canvas.Fill(Shape.Disc(48, 76, 7).Or(Shape.Polygon(44, 78, 52, 78, 54, 96, 42, 96)), Palette.Ink);
        return canvas;
    }

    private static Rgba Soil(Vector2 p)
    {
        var earth = Rgba.Bytes(120, 88, 58);
        return earth.Darker(0.25f * ArtNoise.Texture(p.X, p.Y, 16f, 52, 4)).Lighter(ArtNoise.Hash((int)p.X / 2 % 32, (int)p.Y / 2 % 32, 53) > 0.92f ? 0.1f : 0f);
    }

    // A range of hills whose outline is a sum of sines with whole periods across the picture, so it wraps.
    private static Canvas Hills(int width, int height, float baseHeight, Rgba light, Rgba dark, int seed, int treeKind, float treeScale)
    {
        var canvas = new Canvas(width, height);
        float Ridge(float x)
        {
            var a = x * MathF.PI * 2f / width;
            return height - baseHeight
                - (38f * MathF.Sin(a + (seed * 0.3f)))
                - (22f * MathF.Sin((2f * a) + 1.3f))
                - (10f * MathF.Sin((5f * a) + 0.4f));
        }

        canvas.Fill(_ => -1f, p =>
        {
            var ridge = Ridge(p.X);
            if (p.Y < ridge - 1f)
            {
                return default;
            }

            var depth = Math.Clamp((p.Y - ridge) / (height - ridge + 1f), 0f, 1f);
            var tone = ArtNoise.Texture(p.X, p.Y, 36f, seed, (int)(width / 36f));
            var colour = light.Mix(dark, (0.6f * depth) + (0.3f * tone));
            return colour.WithAlpha(Math.Clamp(p.Y - ridge + 1f, 0f, 1f));
        });

        var count = width / 22;
        for (var k = 0; k < count; k++)
        {
            if (ArtNoise.Hash(k, 1, seed) < 0.45f)
            {
                continue;
            }

            var x = (k + 0.5f) * width / count;
            var y = Ridge(x) + 6f + (ArtNoise.Hash(k, 2, seed) * 30f);
            var s = treeScale * (8f + (8f * ArtNoise.Hash(k, 3, seed)));
            var leaf = dark.Darker(0.15f + (0.15f * ArtNoise.Hash(k, 4, seed)));
            if (treeKind == 2)
            {
                canvas.Fill(Shape.Polygon(x, y - (s * 2.6f), x + s, y, x - s, y), leaf);
            }
            else
            {
                canvas.Fill(Shape.Box(x - (s * 0.15f), y - s, x + (s * 0.15f), y + (s * 0.4f)), Rgba.Bytes(86, 60, 40));
                canvas.Fill(Shape.Disc(x, y - (s * 1.2f), s), leaf);
                canvas.Fill(Shape.Disc(x - (s * 0.3f), y - (s * 1.5f), s * 0.45f), leaf.Lighter(0.15f));
            }
        }

        return canvas;
    }
}
