/*
 * Exercises the window backend end to end: drawing and screenshots, repeated opening and closing,
 * placement, fullscreen and text. The drawing test builds a scene, lets the engine run until the
 * screenshot is saved, and reads it back through PngImage with AssertColor and CountBright. The
 * other tests drive the backend or its renderer directly, or step the engine frame by frame, and
 * check the sizes they report. Where a test opens several windows, each one is disposed before the
 * next opens.
 */
using System.Numerics;

using Ninefold.Platform.Raylib;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Platform.Raylib.Tests;

/// <summary>Opens a real window (run under xvfb-run on a machine without a desktop) and looks at what it drew.</summary>
[Collection(RaylibCollection.Name)]
public sealed class RaylibWindowTests : IDisposable
{
    /// <summary>
    /// Every channel is well below the limit in CountBright, so bare background never counts as
    /// text. It is not black either, so a frame that was never cleared can be told apart.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(20, 30, 40);

    private readonly TempFolder _folder = new("ninefold-raylib-");

    /// <summary>Removes the test's files.</summary>
    public void Dispose() => _folder.Dispose();

    [VisualFact(DisplayName = "A frame saved after three frames shows rectangles, pictures and text where the canvas lays them out, and the engine quits")]
    public void SavedFrameShowsTheCanvasLaidOut()
    {
        var shot = _folder.Combine("shot.png");
        var quadrants = Picture.FromPngFile("Test/Quadrants", WriteQuadrants())!;
        var backend = new RaylibBackend(new RaylibOptions("Ninefold test") { Width = 640, Height = 360, ScreenshotFile = shot, ScreenshotAfterFrames = 3, OpenAudio = false });
        using var engine = new Engine(backend, new ResourceStore(null)) { ClearColor = Background, ExceptionMode = ComponentExceptionMode.Throw };
        engine.Scene.Add(new SceneObject("UIRoot")
        {
            Rect = RectTransform.Stretch(),
            Components = { new Canvas { ReferenceResolution = new Vector2(640, 360) } },
            Children =
            {
                new SceneObject("Red") { Rect = TopLeft(20, 20, 200, 100), Components = { new Image { Color = new Color(1f, 0f, 0f) } } },
                new SceneObject("Picture") { Rect = TopLeft(300, 20, 128, 128), Components = { new Image { Picture = quadrants } } },
                new SceneObject("Text")
                {
                    Rect = TopLeft(20, 200, 400, 60),
                    Components = { new TextLabel { Text = "é ü ß Ж", FontSize = 48, Alignment = TextAlignment.TopLeft } },
                },
            },
        });

        // Returns by itself once the third frame has been saved, which the frame count below
        // confirms.
        engine.Run();

        Assert.Equal(3, backend.FrameCount);
        var image = PngImage.Read(shot);
        Assert.Equal((640, 360), (image.Width, image.Height));
        // The red box covers x 20 to 220 and y 20 to 120. The first point is its middle; the next
        // two lie 10 pixels outside opposite corners and must show the background.
        AssertColor(image, 120, 70, 255, 0, 0);
        AssertColor(image, 10, 10, 20, 30, 40);
        AssertColor(image, 230, 130, 20, 30, 40);
        // The 64-pixel picture is drawn 128 wide from (300, 20), so its quadrants meet at (364,
        // 84). One point in each quadrant catches a picture that is flipped or has its channels
        // swapped.
        AssertColor(image, 330, 50, 255, 0, 0);
        AssertColor(image, 400, 50, 0, 255, 0);
        AssertColor(image, 330, 120, 0, 0, 255);
        AssertColor(image, 400, 120, 255, 255, 255);
        // The exact glyph shapes are left open; only a fair amount of light pixels is asked for.
        // The equally large box starting 10 pixels below the label must have none, so text drawn
        // too low fails.
        Assert.True(CountBright(image, 20, 200, 400, 60) > 200, "The text left too few light pixels in its box.");
        Assert.Equal(0, CountBright(image, 20, 270, 400, 60));
    }

    // A bare X server resets when its last client leaves and drops the connections that arrive meanwhile; raylib does
    // not survive a dropped connection. Other clients coming and going make such resets happen between the windows.
    [VisualFact(DisplayName = "Windows open one after another while other X clients come and go and the X server resets between them")]
    public async Task WindowsOpenWhileOtherClientsComeAndGo()
    {
        using var stop = new CancellationTokenSource();
        // Runs beside the window loop and keeps asking for the display. An assertion that fails in
        // here is stored in the task and surfaces when the task is awaited.
        var churn = Task.Run(() =>
        {
            var visits = 0;
            while (!stop.IsCancellationRequested)
            {
                Assert.True(DisplayCheck.TryFindDisplay(out var reason), reason);
                visits++;
            }

            return visits;
        });
        try
        {
            for (var window = 0; window < 8; window++)
            {
                // Disposed at the end of each pass, so the process holds no window for a moment
                // and the server can lose its last client before the next one opens.
                using var backend = new RaylibBackend(new RaylibOptions("Ninefold test") { Width = 160, Height = 90, OpenAudio = false });
                backend.Renderer.BeginFrame(Background);
                backend.Renderer.EndFrame();
                Assert.Equal(new Vector2(160, 90), backend.WindowSize);
            }
        }
        finally
        {
            // Cancelled in the finally block so that the background loop also ends when a window
            // check throws.
            await stop.CancelAsync();
        }

        // Zero visits would mean the windows opened without any competition, and the test would
        // have proved nothing.
        Assert.True(await churn > 0, "The other client never connected.");
    }

    [VisualFact(DisplayName = "A placed window opens centred within 90 % of its monitor, F11 fills the monitor, and F11 again puts it back")]
    public void PlacedWindowFitsItsMonitorAndF11TogglesFullscreen()
    {
        var backend = new RaylibBackend(new RaylibOptions("Ninefold test") { PlaceOnMonitor = true, OpenAudio = false });
        using var engine = new Engine(backend, new ResourceStore(null)) { ExceptionMode = ComponentExceptionMode.Throw };
        engine.RunFrame();
        var monitor = backend.Monitor;
        var placed = backend.WindowedBounds;

        Assert.Equal(new Vector2(placed.Width, placed.Height), backend.WindowSize);
        // The lower bound gives way to the monitor when that is smaller than the minimum size. The
        // upper bound gives way to the minimum when 90 % of the monitor would be less than it.
        Assert.InRange(placed.Width, Math.Min(monitor.Width, WindowPlacement.MinimumWidth), Math.Max(monitor.Width * 0.9, WindowPlacement.MinimumWidth));
        Assert.InRange(placed.Height, Math.Min(monitor.Height, WindowPlacement.MinimumHeight), Math.Max(monitor.Height * 0.9, WindowPlacement.MinimumHeight));
        // Left gap minus right gap. A spare width of 101 pixels can only be split 50 and 51, so a
        // difference of one still counts as centred.
        Assert.InRange(placed.X - monitor.X - (monitor.Right - placed.Right), -1, 1);
        Assert.InRange(placed.Y - monitor.Y - (monitor.Bottom - placed.Bottom), -1, 1);

        PressKey(engine, Input.Key.F11);
        Assert.True(backend.Fullscreen);
        Assert.Equal(new Vector2(monitor.Width, monitor.Height), backend.WindowSize);
        // The windowed bounds must survive fullscreen unchanged, since they are what the second
        // F11 goes back to.
        Assert.Equal(placed, backend.WindowedBounds);

        PressKey(engine, Input.Key.F11);
        Assert.False(backend.Fullscreen);
        Assert.Equal(placed, backend.WindowedBounds);
    }

    [VisualFact(DisplayName = "A window remembered from the last run opens where it was, and one hanging off the monitor is brought back onto it")]
    public void RememberedWindowOpensWhereItWas()
    {
        WindowBounds monitor;
        // Opened only to learn the monitor's bounds, from which the remembered positions are
        // worked out. The block closes it before the windows under test open.
        using (var probe = new RaylibBackend(new RaylibOptions("Ninefold test") { Width = 320, Height = 180, OpenAudio = false }))
        {
            monitor = probe.Monitor;
        }

        // Kept above the minimum size, so that a size limit does not change the expected bounds.
        var inside = new WindowBounds(monitor.X + 10, monitor.Y + 20, WindowPlacement.MinimumWidth + 30, WindowPlacement.MinimumHeight + 10);
        var hanging = inside with { X = monitor.Right - 100 };
        // The hanging window starts 100 pixels from the monitor's right edge. It is expected to
        // move left until the right edges meet, with its size and Y unchanged.
        foreach (var (remembered, expected) in new[] { (inside, inside), (hanging, inside with { X = monitor.Right - inside.Width }) })
        {
            using var backend = new RaylibBackend(new RaylibOptions("Ninefold test") { PlaceOnMonitor = true, RememberedBounds = remembered, OpenAudio = false });
            Assert.Equal(expected, backend.WindowedBounds);
        }
    }

    [VisualFact(DisplayName = "Text drawn at many sizes, as while a window is resized, keeps only a few font sizes loaded")]
    public void ManyTextSizesKeepFewFontsLoaded()
    {
        using var backend = new RaylibBackend(new RaylibOptions("Ninefold test") { Width = 320, Height = 180, OpenAudio = false });
        var renderer = (RaylibRenderer)backend.Renderer;
        var widths = new List<float>();
        // Goes through 30 sizes, 10 to 68, each in a frame of its own, as a window being resized
        // would.
        for (var size = 10; size < 70; size += 2)
        {
            renderer.BeginFrame(Background);
            renderer.DrawText("Ninefold é Ж", new Vector2(4, 4), size, Color.White);
            widths.Add(renderer.MeasureText("Ninefold é Ж", size).X);
            renderer.EndFrame();
        }

        Assert.InRange(renderer.LoadedFontSizes, 1, TextFonts.MaxLoaded);
        // Comparing with a sorted copy checks that the width never shrinks as the size grows;
        // equal neighbours are allowed.
        Assert.Equal(widths.Order(), widths);
        // The size grows 6.8 times, so a factor of four leaves room for rounding but fails if
        // large text is measured with a small size's widths.
        Assert.True(widths[^1] > widths[0] * 4, "Text measured at 68 px is not much wider than at 10 px.");
    }

    [VisualFact(DisplayName = "A letter with a combining mark measures and draws as wide as the same letter precomposed")]
    public void CombiningMarksTakeNoRoomOfTheirOwn()
    {
        using var backend = new RaylibBackend(new RaylibOptions("Ninefold test") { Width = 320, Height = 180, OpenAudio = false });
        var renderer = backend.Renderer;

        var composed = renderer.MeasureText("Zoe\u0308 e\u0301 Ж", 32).X;
        var precomposed = renderer.MeasureText("Zoë é Ж", 32).X;

        // The same words are written with separate marks and without; a mark that took room of its
        // own would push the widths more than a pixel apart.
        Assert.InRange(composed, precomposed - 1f, precomposed + 1f);
        // Compares against the bare letters as well, so the mark itself must add no more than half
        // a pixel.
        Assert.Equal(renderer.MeasureText("Zoe", 32).X, renderer.MeasureText("Zoe\u0308", 32).X, 0.5f);
    }

    /// <summary>
    /// Anchor and pivot are both the top left corner, (0, 1) with y pointing up. Y is negated so
    /// that callers can give distances downwards, as in screenshot pixels: 20 becomes -20.
    /// </summary>
    private static RectTransform TopLeft(float x, float y, float width, float height) =>
        RectTransform.At(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height), new Vector2(0f, 1f));

    private static void AssertColor(PngImage image, int x, int y, byte r, byte g, byte b)
    {
        var pixel = image[x, y];
        // Bytes widen to int before the subtraction, so 250 - 255 is -5 and not a wrapped value.
        // Alpha is reported on failure but not compared.
        var close = Math.Abs(pixel.R - r) <= 8 && Math.Abs(pixel.G - g) <= 8 && Math.Abs(pixel.B - b) <= 8;
        Assert.True(close, $"Pixel ({x}, {y}) is {pixel}, expected about ({r}, {g}, {b}).");
    }

    private static int CountBright(PngImage image, int left, int top, int width, int height)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var pixel = image[x, y];
                // All three channels must be light, which leaves out the background and pure red,
                // green or blue. Faint pixels at the rim of a letter may fall short and go
                // uncounted.
                if (pixel.R > 160 && pixel.G > 160 && pixel.B > 160)
                {
                    count++;
                }
            }
        }

        return count;
    }

    // 64 × 64: red top left, green top right, blue bottom left, white bottom right, so a flipped picture shows.
    private string WriteQuadrants()
    {
        // The halves split at 32: pixel (40, 10) is in the upper half but not the left one, so it
        // is green.
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                (byte R, byte G, byte B) color = (y < size / 2, x < size / 2) switch
                {
                    (true, true) => (255, 0, 0),
                    (true, false) => (0, 255, 0),
                    (false, true) => (0, 0, 255),
                    _ => (255, 255, 255),
                };
                var i = ((y * size) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (color.R, color.G, color.B, 255);
            }
        }

        var path = _folder.Combine("quadrants.png");
        new PngImage(size, size, rgba).Write(path);
        return path;
    }

    private static void PressKey(Engine engine, Input.Key key)
    {
        // The key goes straight into the engine's input queue, so no real keyboard event is
        // needed. Two whole frames then pass before the caller looks at the window.
        engine.Input.QueueKey(key);
        engine.RunFrame();
        engine.RunFrame();
    }
}
