using System.Numerics;

using Ninefold.Platform.Audio;
using Ninefold.Platform.Input;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Headless;

/// <summary>No window, no drawing, silent audio, and a virtual clock that advances a fixed step per frame; input comes from tests.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    /// <summary>Makes a backend with a window size and a frame step; the audio device is the silent one unless one is given.</summary>
    public HeadlessBackend(Vector2? windowSize = null, float frameStep = 1f / 60f, IRenderer? renderer = null, IAudioDevice? audio = null)
    {
        WindowSize = windowSize ?? new Vector2(1280f, 720f);
        FrameStep = frameStep;
        Renderer = renderer ?? new NullRenderer();
        Audio = audio ?? new SilentAudioDevice();
    }

    /// <inheritdoc />
    public IRenderer Renderer { get; }

    /// <inheritdoc />
    public IAudioDevice Audio { get; }

    /// <inheritdoc />
    public Vector2 WindowSize { get; set; }

    /// <summary>How far the safe area keeps from the window's edges; none unless a test sets some.</summary>
    public SafeAreaInsets SafeAreaInsets { get; set; }

    /// <inheritdoc />
    public Rect SafeArea => SafeAreaInsets.Apply(WindowSize);

    /// <summary>The clipboard, whose text tests set.</summary>
    public TextClipboard Clipboard { get; } = new();

    IClipboard IPlatformBackend.Clipboard => Clipboard;

    /// <summary>The seconds each frame covers.</summary>
    public float FrameStep { get; set; }

    /// <inheritdoc />
    public bool CloseRequested { get; set; }

    /// <inheritdoc />
    public bool RunInBackground { get; set; }

    /// <inheritdoc />
    public float NextFrameTime() => FrameStep;

    /// <inheritdoc />
    public void PollInput(InputState input)
    {
    }

    /// <inheritdoc />
    public void AfterFrame(Engine engine)
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
