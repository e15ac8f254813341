using System.Globalization;
using System.Numerics;

namespace Ninefold.Platform.Rendering;

/// <summary>
/// How far the safe area keeps from each edge of the window, in window pixels. A desktop window has none; a setting can
/// give some to see how the screens fit a display with notches or rounded corners.
/// </summary>
public readonly record struct SafeAreaInsets(float Left, float Top, float Right, float Bottom)
{
    /// <summary>No inset: the safe area is the whole window.</summary>
    public static SafeAreaInsets None => default;

    /// <summary>The same inset on every edge.</summary>
    public static SafeAreaInsets All(float inset) => new(inset, inset, inset, inset);

    /// <summary>The safe area of a window of a size, in window pixels (y down); never smaller than nothing.</summary>
    public Rect Apply(Vector2 windowSize)
    {
        var left = Math.Clamp(Left, 0f, windowSize.X);
        var top = Math.Clamp(Top, 0f, windowSize.Y);
        var right = Math.Clamp(windowSize.X - Right, left, windowSize.X);
        var bottom = Math.Clamp(windowSize.Y - Bottom, top, windowSize.Y);
        return Rect.FromMinMax(new Vector2(left, top), new Vector2(right, bottom));
    }

    /// <summary>Reads "N" (every edge) or "left,top,right,bottom" in pixels; false for anything else or a negative inset.</summary>
    public static bool TryParse(string? text, out SafeAreaInsets insets)
    {
        insets = None;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is not (1 or 4))
        {
            return false;
        }

        var values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]) || values[i] < 0f)
            {
                return false;
            }
        }

        insets = values.Length == 1 ? All(values[0]) : new SafeAreaInsets(values[0], values[1], values[2], values[3]);
        return true;
    }
}
