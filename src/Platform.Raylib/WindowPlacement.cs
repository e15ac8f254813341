namespace Ninefold.Platform.Raylib;

/// <summary>
/// Where the game's window opens: a remembered rectangle put back whole onto the monitor it was on, or else the
/// preferred size shrunk to fit within <see cref="MonitorShare"/> of the monitor and centred on it. Never smaller than
/// the minimum the screens are laid out for, unless the monitor itself is smaller.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The size the window opens at when the monitor has room for it.</summary>
    public const int PreferredWidth = 1280;

    /// <summary>The preferred height; 16:9 with <see cref="PreferredWidth"/>.</summary>
    public const int PreferredHeight = 720;

    /// <summary>
    /// The smallest window every screen is laid out for: the interface, authored at 1920 × 1080, is then drawn at
    /// about half size, where its smallest text is still 11 pixels high. Below 90 % of a 1024-pixel-wide monitor.
    /// </summary>
    public const int MinimumWidth = 900;

    /// <summary>The smallest window height: half the authored height.</summary>
    public const int MinimumHeight = 540;

    /// <summary>The largest part of the monitor a new window takes, so that its frame and the desktop's panels stay visible.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>The rectangle the window opens at on one of <paramref name="monitors"/> (the first is the primary).</summary>
    public static WindowBounds Choose(IReadOnlyList<WindowBounds> monitors, WindowBounds? remembered)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return new WindowBounds(0, 0, PreferredWidth, PreferredHeight);
        }

        if (remembered is { Width: > 0, Height: > 0 } last)
        {
            return Clamp(last, MonitorOf(monitors, last));
        }

        return Centred(monitors[0]);
    }

    /// <summary>The preferred size shrunk, keeping its shape, to fit within <see cref="MonitorShare"/> of the monitor, centred on it.</summary>
    public static WindowBounds Centred(WindowBounds monitor)
    {
        var scale = Math.Min(1f, Math.Min(monitor.Width * MonitorShare / PreferredWidth, monitor.Height * MonitorShare / PreferredHeight));
        var width = Math.Min(monitor.Width, Math.Max(MinimumWidth, (int)(PreferredWidth * scale)));
        var height = Math.Min(monitor.Height, Math.Max(MinimumHeight, (int)(PreferredHeight * scale)));
        return new WindowBounds(monitor.X + ((monitor.Width - width) / 2), monitor.Y + ((monitor.Height - height) / 2), width, height);
    }

    /// <summary>A rectangle made to fit the monitor: no larger than it, no smaller than the minimum, moved until it lies wholly on it.</summary>
    public static WindowBounds Clamp(WindowBounds window, WindowBounds monitor)
    {
        var width = Math.Min(monitor.Width, Math.Max(MinimumWidth, window.Width));
        var height = Math.Min(monitor.Height, Math.Max(MinimumHeight, window.Height));
        var x = Math.Clamp(window.X, monitor.X, monitor.Right - width);
        var y = Math.Clamp(window.Y, monitor.Y, monitor.Bottom - height);
        return new WindowBounds(x, y, width, height);
    }

    // The monitor under the window's centre; a window whose monitor has gone (unplugged, or the layout changed) comes back on the primary.
    private static WindowBounds MonitorOf(IReadOnlyList<WindowBounds> monitors, WindowBounds window)
    {
        var centreX = window.X + (window.Width / 2);
        var centreY = window.Y + (window.Height / 2);
        foreach (var monitor in monitors)
        {
            if (monitor.Contains(centreX, centreY))
            {
                return monitor;
            }
        }

        return monitors[0];
    }
}
