using System.Runtime.InteropServices;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Tells whether a window can open before anything touches the windowing system: raylib crashes the process when
/// there is no X display, and also when the display has no OpenGL (GLX).
/// </summary>
public static partial class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Whether a display is available; otherwise a reason a person can act on.</summary>
    public static bool TryFindDisplay(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = string.Empty;
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set. Start the game from a desktop session, or under xvfb-run for a virtual screen."
                : "No X display: WAYLAND_DISPLAY is set but DISPLAY is not. The game needs X11 or XWayland.";
            return false;
        }

        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                reason = $"Cannot open the X display \"{display}\" (is the X server running, and is this user allowed to connect?).";
                return false;
            }

            var hasGlx = XQueryExtension(connection, "GLX", out _, out _, out _) != 0;
            _ = XCloseDisplay(connection);
            if (!hasGlx)
            {
                reason = $"The X display \"{display}\" has no OpenGL (the GLX extension is missing), which the game needs to draw.";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"Cannot load {X11Library} to reach the X display \"{display}\": {e.Message}";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
