/*
 * Draws a spell's animation as an array of separate canvases, one call to Frames per spell. The
 * slug picks the drawing routine through StyleOf and also gives the seed for scattered details.
 * Each frame is painted from scratch out of its time t, from 0 to 1, and nothing carries over
 * between frames, so whatever must stay steady has to depend on the seed and a loop index alone.
 * The routines layer shapes back to front and share the fade from Strength; stones and brief
 * flashes use ramps of their own, which also run out by t = 1.
 */
using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// Paints a spell's effect as <see cref="FrameCount"/> frames of 128 × 128 ("Spells/Effects/{slug}/{frame}.png"): it
/// opens fast, peaks in the first third and fades out, so the last frame is all but empty and the effect can vanish on it.
/// </summary>
internal static class SpellEffectPainter
{
    /// <summary>Frames per effect.</summary>
    public const int FrameCount = 8;

    /// <summary>
    /// The routines below mix this with plain pixel offsets chosen for a 128 canvas, such as
    /// reaches of 44 to 62 from the centre, so changing it alone moves the effects without scaling
    /// them.
    /// </summary>
    private const int Side = 128;
    private const float Centre = Side / 2f;

    private static readonly Rgba White = new(1f, 1f, 1f);

    /// <summary>The kind of effect each spell shows.</summary>
    public static SpellEffectStyle StyleOf(SpellLook spell) => spell.Slug switch
    {
        "pebble_shot" or "rockslide" => SpellEffectStyle.Debris,
        "edge_flick" or "quick_snip" or "shear_storm" or "ninefold_cut" => SpellEffectStyle.Slash,
        "crease_wave" or "ink_bloom" => SpellEffectStyle.Ripple,
        "mending_fold" or "lantern_rite" => SpellEffectStyle.Heal,
        "stone_skin" => SpellEffectStyle.Ward,
        _ => SpellEffectStyle.Burst,
    };

    /// <summary>The effect's frames in order.</summary>
    public static Canvas[] Frames(SpellLook spell)
    {
        var frames = new Canvas[FrameCount];
        var seed = 0;
        foreach (var c in spell.Slug)
        {
            // A hash worked out from the characters gives the same scatter on every run, which
            // string.GetHashCode does not promise. Order counts: "ab" gives 97 * 31 + 98 = 3105.
            // Renaming a slug therefore changes its picture.
            seed = (seed * 31) + c;
        }

        for (var i = 0; i < FrameCount; i++)
        {
            var canvas = new Canvas(Side, Side);
            // Dividing by FrameCount - 1 makes the last frame land exactly on t = 1, where
            // Strength is 0. With 8 frames the steps are sevenths, and frame 2 (t = 0.286,
            // strength about 0.89) is the strongest. FrameCount must stay above 1.
            var t = i / (float)(FrameCount - 1);
            switch (StyleOf(spell))
            {
                case SpellEffectStyle.Burst:
                    Burst(canvas, spell.Colour, t, seed);
                    break;
                case SpellEffectStyle.Debris:
                    Debris(canvas, spell.Colour, t, seed);
                    break;
                case SpellEffectStyle.Slash:
                    // Slash needs the whole spell because the slug also selects its cuts, and it
                    // takes no seed because nothing in it is scattered.
                    Slash(canvas, spell, t);
                    break;
                case SpellEffectStyle.Ripple:
                    Ripple(canvas, spell.Colour, t, seed);
                    break;
                case SpellEffectStyle.Heal:
                    Heal(canvas, spell.Colour, t, seed);
                    break;
                case SpellEffectStyle.Ward:
                    Ward(canvas, spell.Colour, t);
                    break;
            }

            frames[i] = canvas;
        }

        return frames;
    }

    // How strongly the effect shows at a time: up to full by a fifth of the way, then down to nothing at the end.
    private static float Strength(float t) => t < 0.2f ? 0.4f + (3f * t) : MathF.Max(0f, 1f - ((t - 0.2f) / 0.8f));

    private static void Glow(Canvas canvas, float cx, float cy, float radius, Rgba colour, float alpha)
    {
        // Stops before the division by radius below, and skips the work once the fade has reached
        // 0, as on the last frame.
        if (alpha <= 0f || radius <= 0f)
        {
            return;
        }

        canvas.Fill(Shape.Disc(cx, cy, radius), p =>
        {
            var d = Vector2.Distance(p, new Vector2(cx, cy)) / radius;
            // The squared falloff meets the disc's rim at zero, so no edge shows; halfway out a
            // quarter of the alpha is left.
            return colour.WithAlpha(alpha * (1f - d) * (1f - d));
        });
    }

    private static void Burst(Canvas canvas, Rgba colour, float t, int seed)
    {
        var fade = Strength(t);
        var hot = colour.Lighter(0.55f);
        Glow(canvas, Centre, Centre, 20f + (44f * t), colour, 0.9f * fade);
        // The square root throws the ring out early and then slows it: at t = 0.25 the radius is
        // already 34 of its final 58.
        canvas.Fill(Shape.Ring(Centre, Centre, 10f + (48f * MathF.Sqrt(t)), 3f + (9f * (1f - t))), hot.WithAlpha(fade));
        // The factor 1.4 holds the star at full opacity around the peak, where the product passes
        // 1 and has to be capped: 0.89 * 1.4 = 1.25.
        canvas.Fill(Shape.Star(Centre, Centre, 34f * (1f - t) + 6f, 12f * (1f - t) + 3f, 8, t), White.Mix(hot, t).WithAlpha(MathF.Min(1f, fade * 1.4f)));
        for (var k = 0; k < 12; k++)
        {
            // Sparks sit 30 degrees apart plus a seeded offset. The second Hash argument is a
            // different number at each use in this class, so angle and reach do not follow one
            // another; give any new use its own number.
            var angle = (k * MathF.PI / 6f) + (ArtNoise.Hash(k, 1, seed) * 0.4f);
            var reach = 18f + (44f * t * (0.7f + (0.3f * ArtNoise.Hash(k, 2, seed))));
            var (sin, cos) = MathF.SinCos(angle);
            // The spark shortens from 16 to 10 pixels as it flies.
            var tail = reach - 10f - (6f * (1f - t));
            canvas.Fill(
                Shape.Line(Centre + (cos * tail), Centre + (sin * tail), Centre + (cos * reach), Centre + (sin * reach), 3.5f * (1f - (0.6f * t))),
                hot.Lighter(0.3f).WithAlpha(fade));
        }

        // Smoke starts at frame 3 (t = 0.43), after the flash has peaked: five puffs 72 degrees
        // apart on a flattened circle that drifts upwards.
        if (t > 0.4f)
        {
            for (var k = 0; k < 5; k++)
            {
                var angle = k * MathF.PI * 0.4f;
                var r = 30f + (20f * t);
                Glow(canvas, Centre + (MathF.Cos(angle) * r), Centre + (MathF.Sin(angle) * r * 0.7f) - (16f * t), 16f + (10f * t), Rgba.Bytes(90, 86, 84), 0.7f * fade);
            }
        }
    }

    private static void Debris(Canvas canvas, Rgba colour, float t, int seed)
    {
        var fade = Strength(t);
        var dust = colour.Lighter(0.35f);
        Glow(canvas, Centre, Centre + 18f, 26f + (34f * t), dust, 0.85f * fade);
        // Cutting a smaller ellipse out of a larger one leaves a flat ring of dust, which suggests
        // ground seen at a slant.
        canvas.Fill(Shape.Ellipse(Centre, Centre + 24f, 14f + (40f * t), 5f + (12f * t)).Without(Shape.Ellipse(Centre, Centre + 24f, 8f + (38f * t), 3f + (10f * t))), dust.Lighter(0.3f).WithAlpha(fade));
        for (var k = 0; k < 9; k++)
        {
            // Y grows downwards, so negative angles point up: the nine stones fan from 18 to 162
            // degrees, with k = 4 going straight up.
            var angle = -MathF.PI * (0.1f + (0.8f * k / 8f));
            var speed = 40f + (30f * ArtNoise.Hash(k, 3, seed));
            var x = Centre + (MathF.Cos(angle) * speed * t);
            // The squared term is gravity. A stone thrown straight up at speed 40 tops out at t =
            // 40 / 140, about frame 2, then falls below its start.
            var y = Centre + 18f + (MathF.Sin(angle) * speed * t) + (70f * t * t);
            var size = 4f + (5f * ArtNoise.Hash(k, 4, seed));
            var stone = colour.Mix(Rgba.Bytes(120, 112, 104), 0.5f).Lighter(0.2f * ArtNoise.Hash(k, 5, seed));
            // Stones stay solid while the dust fades, then drop out at the end: alpha is 0.95 on
            // frame 6 and 0 on frame 7.
            var alpha = t < 0.85f ? 1f : (1f - t) / 0.15f;
            // Taking 1.5 off the distance grows the shape by that many pixels. Painted first, it
            // shows only as an ink outline round the stone.
            canvas.Fill(p => Shape.Star(x, y, size, size * 0.72f, 4, k + (t * 3f))(p) - 1.5f, Palette.Ink.WithAlpha(alpha));
            canvas.Fill(Shape.Star(x, y, size, size * 0.72f, 4, k + (t * 3f)), stone.WithAlpha(alpha));
        }

        if (t < 0.35f)
        {
            canvas.Fill(Shape.Star(Centre, Centre + 18f, 30f, 10f, 6, 0.3f), White.WithAlpha(1f - (t / 0.35f)));
        }
    }

    private static void Slash(Canvas canvas, SpellLook spell, float t)
    {
        var fade = Strength(t);
        var edge = spell.Colour.Lighter(0.5f);
        // Each cut is a start and an end point in units of reach from the centre, with y
        // downwards, so the default cut rises from bottom left to top right. A slug listed here
        // takes effect only if StyleOf also maps it to Slash.
        var cuts = spell.Slug switch
        {
            "quick_snip" => new[] { (-1f, -1f, 1f, 1f), (-1f, 1f, 1f, -1f) },
            "shear_storm" => [(-1f, -0.6f, 1f, 0.2f), (-1f, 0.6f, 1f, -0.2f), (-0.3f, -1f, 0.3f, 1f)],
            "ninefold_cut" => [(-1f, -0.7f, 1f, -0.7f), (-1f, 0f, 1f, 0f), (-1f, 0.7f, 1f, 0.7f), (-0.7f, -1f, -0.7f, 1f), (0.7f, -1f, 0.7f, 1f)],
            _ => [(-1f, 1f, 1f, -1f)],
        };
        Glow(canvas, Centre, Centre, 40f + (16f * t), spell.Colour, 0.55f * fade);
        for (var k = 0; k < cuts.Length; k++)
        {
            // Each cut runs in from its start a little after the one before, then thins and fades.
            var (ax, ay, bx, by) = cuts[k];
            var start = k * 0.06f;
            // A cut takes a quarter of the time to run its length. At t = 0 no cut has begun, so
            // frame 0 holds only the glow; the fifth cut starts at 0.24 and is complete at 0.49.
            var grown = Math.Clamp((t - start) / 0.25f, 0f, 1f);
            if (grown <= 0f)
            {
                continue;
            }

            var reach = 52f;
            var x0 = Centre + (ax * reach);
            var y0 = Centre + (ay * reach);
            var x1 = x0 + ((bx - ax) * reach * grown);
            var y1 = y0 + ((by - ay) * reach * grown);
            var width = 9f * (1f - (0.7f * t));
            canvas.Fill(Shape.Line(x0, y0, x1, y1, width + 6f), spell.Colour.WithAlpha(0.6f * fade));
            canvas.Fill(Shape.Line(x0, y0, x1, y1, width), edge.WithAlpha(fade));
            // The white core goes on last, over the two wider strokes, and its floor of 1.5 keeps
            // it visible once the cut thins below 4.5.
            canvas.Fill(Shape.Line(x0, y0, x1, y1, MathF.Max(1.5f, width / 3f)), White.WithAlpha(fade));
        }

        // Only frames 2 to 4 fall in this window, with alpha falling from about 0.7 to 0.06.
        if (t is > 0.15f and < 0.6f)
        {
            canvas.Fill(Shape.Star(Centre, Centre, 22f, 5f, 4, 0.4f), White.WithAlpha(1f - ((t - 0.15f) / 0.45f)));
        }
    }

    private static void Ripple(Canvas canvas, Rgba colour, float t, int seed)
    {
        var fade = Strength(t);
        var light = colour.Lighter(0.45f);
        Glow(canvas, Centre, Centre, 30f + (30f * t), colour, 0.7f * fade);
        for (var k = 0; k < 3; k++)
        {
            // Rings set out 0.15 apart, so frame 0 has none and the third first appears on frame
            // 3.
            var phase = t - (k * 0.15f);
            if (phase <= 0f)
            {
                continue;
            }

            var r = 8f + (56f * phase);
            var ring = Shape.Ellipse(Centre, Centre, r, r * 0.75f);
            var inner = Shape.Ellipse(Centre, Centre, MathF.Max(1f, r - 5f), MathF.Max(1f, (r - 5f) * 0.75f));
            canvas.Fill(ring.Without(inner), light.WithAlpha(fade * (1f - (0.25f * k))));
        }

        for (var k = 0; k < 7; k++)
        {
            var angle = (k * MathF.PI * 2f / 7f) + ArtNoise.Hash(k, 6, seed);
            var r = (20f + (34f * t)) * (0.8f + (0.3f * ArtNoise.Hash(k, 7, seed)));
            var size = (7f + (5f * ArtNoise.Hash(k, 8, seed))) * (1f - (0.6f * t));
            // The outline thins with the fade, so it goes away together with the blot.
            canvas.Outlined(Shape.Disc(Centre + (MathF.Cos(angle) * r), Centre + (MathF.Sin(angle) * r * 0.75f), size), colour.Darker(0.15f).WithAlpha(fade), 1.5f * fade);
        }

        canvas.Fill(Shape.Disc(Centre, Centre, 16f * (1f - t)), light.Lighter(0.4f).WithAlpha(fade));
    }

    private static void Heal(Canvas canvas, Rgba colour, float t, int seed)
    {
        var fade = Strength(t);
        var light = colour.Lighter(0.5f);

        // A column of light from the ground up through the hero.
        canvas.Fill(Shape.Box(Centre - 26f, 8f, Centre + 26f, Side - 12f, 20f), p =>
        {
            var across = 1f - MathF.Abs(p.X - Centre) / 26f;
            // This is 1 at the column's foot (y = 116) and 0 at its top (y = 8), so the light is
            // strongest at the ground and falls to 0.3 of that on the way up.
            var up = 1f - ((Side - 12f - p.Y) / (Side - 20f));
            return light.WithAlpha(0.5f * fade * across * (0.3f + (0.7f * up)));
        });
        canvas.Fill(Shape.Ellipse(Centre, Side - 16f, 40f, 10f).Without(Shape.Ellipse(Centre, Side - 16f, 32f, 7f)), light.WithAlpha(fade));
        for (var k = 0; k < 6; k++)
        {
            var x = Centre + ((ArtNoise.Hash(k, 9, seed) - 0.5f) * 70f);
            // The signs are spread a sixth of a cycle apart and wrap from top to bottom: k = 3 at
            // t = 4/7 gives 1.07, which becomes 0.07.
            var rise = (t + (k / 6f)) % 1f;
            var y = Side - 20f - (rise * 96f);
            var s = 5f + (4f * ArtNoise.Hash(k, 10, seed));
            // The sine is 0 at both ends of the climb, which hides the jump when a sign wraps.
            var alpha = fade * MathF.Sin(rise * MathF.PI);
            var plus = Shape.Box(x - s, y - (s / 3f), x + s, y + (s / 3f), 1f).Or(Shape.Box(x - (s / 3f), y - s, x + (s / 3f), y + s, 1f));
            canvas.Fill(p => plus(p) - 1.5f, colour.Darker(0.3f).WithAlpha(alpha));
            canvas.Fill(plus, White.Mix(light, 0.3f).WithAlpha(alpha));
        }

        for (var k = 0; k < 5; k++)
        {
            var x = Centre + ((ArtNoise.Hash(k, 11, seed) - 0.5f) * 90f);
            // The remainder is taken before the multiplication by 100, so y stays between 104 and
            // 4.
            var y = Side - 24f - (((t * 1.3f) + ArtNoise.Hash(k, 12, seed)) % 1f * 100f);
            canvas.Fill(Shape.Star(x, y, 5f, 1.5f, 4), White.WithAlpha(fade));
        }
    }

    private static void Ward(Canvas canvas, Rgba colour, float t)
    {
        var fade = Strength(t);
        var light = colour.Lighter(0.45f);
        // The shell grows from 30 to 58 by t = 0.4 and then holds its size.
        var size = 30f + (28f * MathF.Min(1f, t * 2.5f));
        var hex = new float[12];
        for (var k = 0; k < 6; k++)
        {
            // The 30 degree turn puts a corner at the top and bottom and leaves the left and right
            // sides upright.
            var angle = (k * MathF.PI / 3f) + (MathF.PI / 6f);
            hex[k * 2] = Centre + (MathF.Cos(angle) * size);
            hex[(k * 2) + 1] = Centre + (MathF.Sin(angle) * size);
        }

        var shell = Shape.Polygon(hex);
        canvas.Fill(shell, p => light.WithAlpha(fade * (0.2f + (0.25f * Vector2.Distance(p, new Vector2(Centre, Centre)) / size))));
        // The absolute distance turns the filled shape into a band reaching 2.5 pixels to either
        // side of its outline.
        canvas.Fill(p => MathF.Abs(shell(p)) - 2.5f, light.Lighter(0.4f).WithAlpha(fade));
        for (var k = 0; k < 3; k++)
        {
            var angle = k * MathF.PI / 3f;
            var (sin, cos) = MathF.SinCos(angle);
            // These lines aim at the middles of the sides, which lie 0.866 of size from the
            // centre, so 0.85 stops them just short of the rim.
            canvas.Fill(Shape.Line(Centre - (cos * size * 0.85f), Centre - (sin * size * 0.85f), Centre + (cos * size * 0.85f), Centre + (sin * size * 0.85f), 1.5f), light.WithAlpha(0.5f * fade));
        }

        // A glint that sweeps across the shell.
        var glintX = Centre - size + (2f * size * Math.Clamp((t - 0.15f) / 0.5f, 0f, 1f));
        // Within clips the slanted line to the shell. It waits at the left until t = 0.15 and
        // reaches the right at 0.65.
        canvas.Fill(Shape.Line(glintX - 8f, Centre - size, glintX + 8f, Centre + size, 6f).Within(shell), White.WithAlpha(0.8f * fade));
    }
}
