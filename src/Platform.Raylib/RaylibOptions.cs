namespace Ninefold.Platform.Raylib;

/// <summary>How the window backend opens its window and takes screenshots.</summary>
/// <param name="Title">The window title.</param>
public sealed record RaylibOptions(string Title)
{
    /// <summary>The window width in pixels when it opens.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>The window height in pixels when it opens.</summary>
    public int Height { get; init; } = 720;

    /// <summary>
    /// Whether the window opens where <see cref="WindowPlacement"/> puts it (<see cref="RememberedBounds"/> brought
    /// onto its monitor, or a size that fits the monitor, centred) and keeps to its minimum size, instead of at
    /// <see cref="Width"/> × <see cref="Height"/>.
    /// </summary>
    public bool PlaceOnMonitor { get; init; }

    /// <summary>The rectangle the window had when the game last closed, used with <see cref="PlaceOnMonitor"/>.</summary>
    public WindowBounds? RememberedBounds { get; init; }

    /// <summary>Whether to ask for 4x multisampled edges.</summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>Where F12 saves screenshots; the working folder when none is given.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>A PNG file that receives the window after <see cref="ScreenshotAfterFrames"/> frames, after which the engine quits.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>The number of frames drawn before <see cref="ScreenshotFile"/> is saved (at least one).</summary>
    public int ScreenshotAfterFrames { get; init; } = 1;

    /// <summary>
    /// When set, every frame counts this many seconds instead of the time it took: a test's scene then moves the same
    /// way however busy the machine is.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>A TrueType or OpenType font to draw text with; a system font is looked up when none is given.</summary>
    public string? FontFile { get; init; }

    /// <summary>How far the interface's safe area keeps from the window's edges, in pixels; none on a desktop unless a setting asks.</summary>
    public Rendering.SafeAreaInsets SafeAreaInsets { get; init; }

    /// <summary>Whether the audio device is opened; without it sound goes to the silent device.</summary>
    public bool OpenAudio { get; init; } = true;
}
