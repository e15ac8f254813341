using Ninefold.Platform.Storage;

namespace Ninefold.Platform.Raylib;

/// <summary>The window's last rectangle, kept in the preferences between runs.</summary>
public static class RememberedWindow
{
    /// <summary>The key of the left edge.</summary>
    public const string XKey = "window_x";

    /// <summary>The key of the top edge.</summary>
    public const string YKey = "window_y";

    /// <summary>The key of the width.</summary>
    public const string WidthKey = "window_width";

    /// <summary>The key of the height.</summary>
    public const string HeightKey = "window_height";

    /// <summary>The rectangle kept by the last run, or none when there is no whole one.</summary>
    public static WindowBounds? Load(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!preferences.HasKey(XKey) || !preferences.HasKey(YKey))
        {
            return null;
        }

        var width = preferences.GetInt(WidthKey);
        var height = preferences.GetInt(HeightKey);
        return width > 0 && height > 0 ? new WindowBounds(preferences.GetInt(XKey), preferences.GetInt(YKey), width, height) : null;
    }

    /// <summary>Keeps the rectangle for the next run.</summary>
    public static void Save(Preferences preferences, WindowBounds bounds)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (Load(preferences) == bounds)
        {
            return;
        }

        preferences.SetInt(XKey, bounds.X);
        preferences.SetInt(YKey, bounds.Y);
        preferences.SetInt(WidthKey, bounds.Width);
        preferences.SetInt(HeightKey, bounds.Height);
    }
}
