using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Tells whether a window can open before anything touches the windowing system: raylib crashes the process when
/// there is no X display, and also when the display has no OpenGL (GLX).
/// </summary>
/// <remarks>
/// An X server resets when its last client disconnects (a bare Xvfb does), and while it resets it drops the
/// connections that arrive. raylib does not survive a failed connection: its window set-up goes on and calls OpenGL
/// functions it never loaded. So the check waits out a reset, and the window holds the check's connection while raylib
/// connects, which keeps the server from resetting under it.
/// </remarks>
public static partial class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    // A reset takes milliseconds; the limit only matters for a server that accepts and drops every connection.
    private static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(20);

    /// <summary>Whether a display is available; otherwise a reason a person can act on.</summary>
    public static bool TryFindDisplay(out string reason)
    {
        using var connection = Connect(out reason);
        return connection != null;
    }

    /// <summary>A connection to the display, checked for OpenGL; none, with the reason, when no window can open.</summary>
    internal static DisplayConnection? Connect(out string reason)
    {
        reason = string.Empty;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return new DisplayConnection(IntPtr.Zero);
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set. Start the game from a desktop session, or under xvfb-run for a virtual screen."
                : "No X display: WAYLAND_DISPLAY is set but DISPLAY is not. The game needs X11 or XWayland.";
            return null;
        }

        try
        {
            var handle = OpenWaitingOutReset(display);
            if (handle == IntPtr.Zero)
            {
                reason = $"Cannot open the X display \"{display}\" (is the X server running, and is this user allowed to connect?).";
                return null;
            }

            var connection = new DisplayConnection(handle);
            if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
            {
                connection.Dispose();
                reason = $"The X display \"{display}\" has no OpenGL (the GLX extension is missing), which the game needs to draw.";
                return null;
            }

            return connection;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"Cannot load {X11Library} to reach the X display \"{display}\": {e.Message}";
            return null;
        }
    }

    /// <summary>Closes a connection made by <see cref="Connect"/>.</summary>
    internal static void Close(IntPtr handle) => _ = XCloseDisplay(handle);

    private static IntPtr OpenWaitingOutReset(string display)
    {
        var started = Stopwatch.StartNew();
        while (true)
        {
            var handle = XOpenDisplay(display);
            if (handle != IntPtr.Zero || !ServerMayBeThere(display) || started.Elapsed >= ResetWait)
            {
                return handle;
            }

            Thread.Sleep(RetryPause);
        }
    }

    // A local display without its socket has no server at all, and waiting would only delay the message.
    private static bool ServerMayBeThere(string display)
    {
        var local = LocalDisplay().Match(display);
        return !local.Success || File.Exists($"/tmp/.X11-unix/X{local.Groups[1].Value}");
    }

    [GeneratedRegex(@"^(?:unix)?:(\d+)(?:\.\d+)?$")]
    private static partial Regex LocalDisplay();

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
