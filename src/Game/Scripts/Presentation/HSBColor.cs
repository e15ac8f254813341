using Ninefold.Platform.Rendering;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>A colour as hue, saturation, brightness and alpha, each from 0 to 1.</summary>
public readonly record struct HSBColor(float h, float s, float b, float a = 1f)
{
    /// <summary>
    /// The red, green and blue of a hue, saturation and brightness: brightness is the largest channel, brightness
    /// times (1 − saturation) the smallest, and the hue walks the six sectors from red over yellow, green, cyan, blue
    /// and magenta back to red. A hue past the full turn gives black.
    /// </summary>
    public static Color ToColor(HSBColor hsbColor)
    {
        var max = hsbColor.b;
        var r = max;
        var g = max;
        var b = max;
        if (hsbColor.s != 0f)
        {
            var dif = hsbColor.b * hsbColor.s;
            var min = hsbColor.b - dif;
            var h = hsbColor.h * 360f;
            (r, g, b) = h switch
            {
                < 60f => (max, (h * dif / 60f) + min, min),
                < 120f => ((-(h - 120f) * dif / 60f) + min, max, min),
                < 180f => (min, max, ((h - 120f) * dif / 60f) + min),
                < 240f => (min, (-(h - 240f) * dif / 60f) + min, max),
                < 300f => (((h - 240f) * dif / 60f) + min, min, max),
                <= 360f => (max, min, (-(h - 360f) * dif / 60f) + min),
                _ => (0f, 0f, 0f),
            };
        }

        return new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(b, 0f, 1f), hsbColor.a);
    }
}
