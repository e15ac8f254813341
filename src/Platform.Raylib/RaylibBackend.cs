using System.Globalization;
using System.Numerics;

using Ninefold.Platform.Audio;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Input;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;

using Raylib_cs;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// A desktop window through raylib: a resizable window paced at 60 frames per second, mouse and keyboard input,
/// drawing, the audio device when there is one, screenshots (F12, or one file after a number of frames) and F11 for
/// fullscreen.
/// raylib has one window per process, so only one backend may be open at a time.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private const float FirstFrameTime = 1f / 60f;
    private const float MaxFrameTime = 0.25f;

    private static int s_open;

    private readonly RaylibOptions _options;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibInput _input = new();
    private readonly RaylibClipboard _clipboard = new();
    private readonly ProbingAudioDevice? _audio;
    private readonly DisplayConnection _display;
    private InputState? _polled;
    private bool _runInBackground;
    private WindowBounds _windowed;
    private bool _disposed;

    /// <summary>Opens the window; throws when there is no display or no OpenGL context, or another backend is open.</summary>
    public RaylibBackend(RaylibOptions options)
        : this(options, null)
    {
    }

    /// <summary>
    /// Opens the window with the title, size and flags of <paramref name="window"/>. When <paramref name="rest"/> is
    /// given, it is asked once the window is open (it may wait on work done meanwhile on other threads) for the options
    /// the rest of the start needs: where the window goes, the screenshot, the insets; the window opens hidden and shows
    /// only then, and closes without showing when <paramref name="rest"/> throws, whose exception passes on. Throws
    /// when there is no display or no OpenGL context, or another backend is open.
    /// </summary>
    public RaylibBackend(RaylibOptions window, Func<RaylibOptions>? rest)
    {
        Validate(window);
        if (Interlocked.CompareExchange(ref s_open, 1, 0) != 0)
        {
            throw new InvalidOperationException("A raylib window is already open in this process.");
        }

        // Without a display raylib does not fail: the process crashes. The check's connection stays open for as long
        // as the window, so that the X server cannot reset (and drop raylib's own connection) while the window opens.
        var display = DisplayCheck.Connect(out var reason);
        if (display == null)
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException(reason);
        }

        _display = display;
        RaylibTraceLog.Install();

        // Asking fontconfig starts a process; it runs while the window opens.
        var font = Task.Run(() => FindFont(window.FontFile));
        var flags = ConfigFlags.ResizableWindow | (window.Multisampling ? ConfigFlags.Msaa4xHint : 0);

        // The monitors are known only once the window system is up, so a placed window opens hidden and shows where
        // it belongs; one whose options come later opens hidden too.
        RaylibApi.SetConfigFlags(flags | (window.PlaceOnMonitor || rest != null ? ConfigFlags.HiddenWindow : 0));
        RaylibApi.InitWindow(window.Width, window.Height, window.Title);
        if (!RaylibApi.IsWindowReady())
        {
            _display.Dispose();
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException("Cannot open a window: no OpenGL 3.3 context is available on this display.");
        }

        var options = window;
        if (rest != null)
        {
            try
            {
                options = rest();
                Validate(options);
            }
            catch
            {
                RaylibApi.CloseWindow();
                _display.Dispose();
                Interlocked.Exchange(ref s_open, 0);
                throw;
            }
        }

        _options = options;
        SafeAreaInsets = options.SafeAreaInsets;
        if (options.PlaceOnMonitor)
        {
            Place(options.RememberedBounds);
        }
        else if (rest != null)
        {
            RaylibApi.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        // raylib closes the window on Escape unless told otherwise; Escape is one of the game's keys.
        RaylibApi.SetExitKey(KeyboardKey.Null);
        RaylibApi.SetTargetFPS(60);

        if (options.OpenAudio)
        {
            _audio = new ProbingAudioDevice();
            Audio = _audio;
        }
        else
        {
            Audio = new SilentAudioDevice();
        }

        _renderer = new RaylibRenderer(font.GetAwaiter().GetResult(), CaptureThisFrame);
    }

    /// <inheritdoc />
    public IRenderer Renderer => _renderer;

    /// <inheritdoc />
    public IAudioDevice Audio { get; }

    /// <inheritdoc />
    public Vector2 WindowSize => new(RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight());

    /// <summary>How far the safe area keeps from the window's edges; the options' insets until changed.</summary>
    public SafeAreaInsets SafeAreaInsets { get; set; }

    /// <inheritdoc />
    public Rect SafeArea => SafeAreaInsets.Apply(WindowSize);

    /// <inheritdoc />
    public IClipboard Clipboard => _clipboard;

    /// <inheritdoc />
    public bool CloseRequested => RaylibApi.WindowShouldClose();

    /// <summary>The rectangle of the monitor the window is on.</summary>
    public WindowBounds Monitor => MonitorBounds(RaylibApi.GetCurrentMonitor());

    /// <summary>Whether the window fills its monitor (F11 toggles it).</summary>
    public bool Fullscreen => RaylibApi.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's rectangle on the desktop when not fullscreen: the one to open at next time.</summary>
    public WindowBounds WindowedBounds => Fullscreen ? _windowed : CurrentBounds();

    /// <summary>Completes with whether the audio device opened (it opens in the background); when not, the game runs without sound.</summary>
    public Task<bool> AudioOpened => _audio?.Opened ?? Task.FromResult(false);

    /// <summary>The number of frames started so far.</summary>
    public long FrameCount { get; private set; }

    /// <inheritdoc />
    public bool RunInBackground
    {
        get => _runInBackground;
        set
        {
            _runInBackground = value;
            if (value)
            {
                RaylibApi.SetWindowState(ConfigFlags.AlwaysRunWindow);
            }
            else
            {
                RaylibApi.ClearWindowState(ConfigFlags.AlwaysRunWindow);
            }
        }
    }

    /// <inheritdoc />
    public float NextFrameTime()
    {
        // raylib waits for the frame's turn inside EndDrawing; what is left here is reading how long the last frame took.
        FrameCount++;
        return _options.FixedFrameTime ?? (FrameCount == 1 ? FirstFrameTime : Math.Clamp(RaylibApi.GetFrameTime(), 0f, MaxFrameTime));
    }

    /// <inheritdoc />
    public void PollInput(InputState input)
    {
        _polled = input;
        _input.Poll(input);
    }

    /// <inheritdoc />
    public void AfterFrame(Engine engine)
    {
        if (engine.Input.WasKeyPressed(Key.F11))
        {
            ToggleFullscreen();
        }

        var finalShot = IsFinalScreenshotFrame;
        var pressed = engine.Input.WasKeyPressed(Key.F12);

        // Most frames save nothing; the list of files is made only on a frame that does, so a frame allocates nothing.
        if (pressed || finalShot)
        {
            var files = new List<string>(2);
            if (pressed)
            {
                var folder = _options.ScreenshotFolder ?? Environment.CurrentDirectory;
                var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
                files.Add(Path.Combine(folder, $"Screenshot-{stamp}.png"));
            }

            if (finalShot)
            {
                files.Add(Path.GetFullPath(_options.ScreenshotFile!));
            }

            if (_renderer.SaveCapture(files))
            {
                foreach (var file in files)
                {
                    Log.Info($"Screenshot saved to {file}");
                }
            }
            else
            {
                Log.Warning("The screenshot was not saved.");
            }
        }

        if (finalShot)
        {
            engine.Quit();
        }
    }

    /// <summary>Switches between fullscreen on the window's monitor and the windowed rectangle it had before.</summary>
    public void ToggleFullscreen()
    {
        // A borderless window the size of the monitor rather than a video-mode change: switching is instant, and
        // raylib puts the window back where it was.
        if (!Fullscreen)
        {
            _windowed = CurrentBounds();
        }

        RaylibApi.ToggleBorderlessWindowed();
    }

    /// <summary>Unloads textures and fonts, closes the audio device and the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _renderer.Dispose();
        _audio?.Dispose();

        RaylibApi.CloseWindow();
        _display.Dispose();
        Interlocked.Exchange(ref s_open, 0);
    }

    private static WindowBounds CurrentBounds()
    {
        var position = RaylibApi.GetWindowPosition();
        return new WindowBounds((int)position.X, (int)position.Y, RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight());
    }

    private static WindowBounds MonitorBounds(int monitor)
    {
        var corner = RaylibApi.GetMonitorPosition(monitor);
        return new WindowBounds((int)corner.X, (int)corner.Y, RaylibApi.GetMonitorWidth(monitor), RaylibApi.GetMonitorHeight(monitor));
    }

    private static void Validate(RaylibOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentException($"The window size {options.Width} × {options.Height} is not positive.", nameof(options));
        }

        if (options.ScreenshotFile != null && options.ScreenshotAfterFrames < 1)
        {
            throw new ArgumentException("A screenshot file needs at least one frame before it is taken.", nameof(options));
        }

        if (options.ScreenshotFile != null && !options.ScreenshotFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"The screenshot file {options.ScreenshotFile} must end in .png.", nameof(options));
        }
    }

    private static void Place(WindowBounds? remembered)
    {
        var monitors = new WindowBounds[Math.Max(1, RaylibApi.GetMonitorCount())];
        for (var i = 0; i < monitors.Length; i++)
        {
            monitors[i] = MonitorBounds(i);
        }

        var bounds = WindowPlacement.Choose(monitors, remembered);
        RaylibApi.SetWindowMinSize(WindowPlacement.MinimumWidth, WindowPlacement.MinimumHeight);
        RaylibApi.SetWindowSize(bounds.Width, bounds.Height);
        RaylibApi.SetWindowPosition(bounds.X, bounds.Y);
        RaylibApi.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private bool IsFinalScreenshotFrame => _options.ScreenshotFile != null && FrameCount == _options.ScreenshotAfterFrames;

    private static string? FindFont(string? requested)
    {
        if (requested != null)
        {
            if (SystemFont.IsLoadable(requested))
            {
                return requested;
            }

            Log.Warning($"The font {requested} is not a TrueType or OpenType file that exists; looking for a system font.");
        }

        return SystemFont.Find();
    }

    // Asked at the end of each frame, after this frame's input was taken in, so the frame with F12 is the one saved.
    private bool CaptureThisFrame() => IsFinalScreenshotFrame || (_polled?.WasKeyPressed(Key.F12) ?? false);
}
