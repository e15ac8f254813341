using Ninefold.Platform.Raylib;
using Ninefold.Platform.Storage;
using Ninefold.Testing;

namespace Ninefold.Platform.Raylib.Tests;

/// <summary>Where the window opens: sized from the monitor, a remembered rectangle brought back onto it, never below the minimum.</summary>
public sealed class WindowPlacementTests
{
    private static readonly WindowBounds Wide = new(0, 0, 2560, 1440);
    private static readonly WindowBounds Right = new(2560, 0, 1920, 1080);

    public static TheoryData<string, WindowBounds[], WindowBounds?, WindowBounds> Cases => new()
    {
        // A new window: the preferred 1280 × 720 when it fits in 90 % of the monitor, else shrunk to it but no lower
        // than the minimum, and never larger than the monitor; always centred.
        { "roomy monitor", [new(0, 0, 1920, 1080)], null, new(320, 180, 1280, 720) },
        { "4:3 monitor narrower than the preferred size", [new(0, 0, 1024, 768)], null, new(51, 114, 921, 540) },
        { "monitor smaller than the minimum", [new(0, 0, 800, 600)], null, new(0, 30, 800, 540) },
        { "primary monitor not at the origin", [new(100, 50, 1920, 1080)], null, new(420, 230, 1280, 720) },

        // A remembered window: kept as it was when it lies on a monitor.
        { "remembered on the monitor", [Wide], new(100, 80, 1500, 900), new(100, 80, 1500, 900) },
        { "remembered on the second monitor", [Wide, Right], new(3000, 100, 1200, 800), new(3000, 100, 1200, 800) },

        // ...and moved, shrunk or grown until it lies whole on one.
        { "hanging off the right edge", [Wide], new(2000, 100, 1280, 720), new(1280, 100, 1280, 720) },
        { "above and left of the monitor", [Wide], new(-300, -200, 1280, 720), new(0, 0, 1280, 720) },
        { "larger than the monitor", [new(0, 0, 1024, 768)], new(10, 10, 1920, 1080), new(0, 0, 1024, 768) },
        { "below the minimum", [Wide], new(500, 500, 320, 200), new(500, 500, 900, 540) },
        { "its monitor unplugged", [Wide], new(3000, 100, 1200, 800), new(1360, 100, 1200, 800) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_wholly_on_a_monitor(string situation, WindowBounds[] monitors, WindowBounds? remembered, WindowBounds expected)
    {
        Assert.True(expected == WindowPlacement.Choose(monitors, remembered), $"{situation}: {WindowPlacement.Choose(monitors, remembered)}, not {expected}");
    }

    [Fact]
    public void The_rectangle_is_kept_in_the_preferences_and_a_part_of_one_is_no_rectangle()
    {
        using var folder = new TempFolder("ninefold-window-");
        var file = folder.Combine("preferences.json");
        var preferences = new Preferences(file);
        Assert.Null(RememberedWindow.Load(preferences));

        RememberedWindow.Save(preferences, new WindowBounds(-40, 25, 1500, 844));
        Assert.Equal(new WindowBounds(-40, 25, 1500, 844), RememberedWindow.Load(new Preferences(file)));

        preferences.DeleteKey(RememberedWindow.WidthKey);
        Assert.Null(RememberedWindow.Load(preferences));
    }
}
