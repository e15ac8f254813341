/*
 * Puts DISPLAY and WAYLAND_DISPLAY into each failing combination, asks DisplayCheck for a display
 * and looks for the telling words in the reason it gives.
 */
using Ninefold.Platform.Raylib;

namespace Ninefold.Platform.Raylib.Tests;

/// <summary>The display check that keeps the game from crashing inside raylib when there is no screen.</summary>
[Collection(RaylibCollection.Name)]
public sealed class DisplayCheckTests
{
    [LinuxTheory(DisplayName = "Without a reachable X display the check fails with a reason that says what is missing")]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not")]
    [InlineData(":97", null, "\":97\"")]
    public void NoDisplayGivesAReason(string? display, string? wayland, string expected)
    {
        // Environment variables belong to the whole process, so both are put back in the finally
        // block; otherwise later window tests would find no display.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            // A null value removes the variable. The ":97" case relies on no X server answering
            // under that number.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);

            Assert.False(DisplayCheck.TryFindDisplay(out var reason));
            Assert.Contains(expected, reason);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }
}
