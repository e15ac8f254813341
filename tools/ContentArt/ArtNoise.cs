namespace Ninefold.Tools.ContentArt;

/// <summary>Repeatable pseudo-random numbers and smooth noise from integer coordinates, so pictures come out the same every run.</summary>
internal static class ArtNoise
{
    /// <summary>A number from 0 to 1 fixed by three integers.</summary>
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise from 0 to 1 with one feature per <paramref name="cell"/> pixels; wraps every <paramref name="period"/> cells across when given.</summary>
    public static float Smooth(float x, float y, float cell, int seed, int period = 0)
    {
        var fx = x / cell;
        var fy = y / cell;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = Fade(fx - x0);
        var ty = Fade(fy - y0);
        int Wrap(int v) => period > 0 ? ((v % period) + period) % period : v;
        var a = Hash(Wrap(x0), y0, seed);
        var b = Hash(Wrap(x0 + 1), y0, seed);
        var c = Hash(Wrap(x0), y0 + 1, seed);
        var d = Hash(Wrap(x0 + 1), y0 + 1, seed);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    /// <summary>Two octaves of <see cref="Smooth"/>, for texture.</summary>
    public static float Texture(float x, float y, float cell, int seed, int period = 0) =>
        (0.65f * Smooth(x, y, cell, seed, period)) + (0.35f * Smooth(x, y, cell / 2f, seed + 7, period * 2));

    private static float Fade(float t) => t * t * (3f - (2f * t));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
