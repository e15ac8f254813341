using System.Numerics;

using Ninefold.Platform.Audio;
using Ninefold.Platform.Input;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform;

/// <summary>What an engine needs of the machine it runs on: a window (or none), a clock, input, drawing and sound.</summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>Draws the frames.</summary>
    IRenderer Renderer { get; }

    /// <summary>Plays sound; the silent device when there is none.</summary>
    IAudioDevice Audio { get; }

    /// <summary>The drawable size in pixels.</summary>
    Vector2 WindowSize { get; }

    /// <summary>The part of the window the interface keeps to, in window pixels (y down); the whole window unless inset.</summary>
    Rect SafeArea => new(0f, 0f, WindowSize.X, WindowSize.Y);

    /// <summary>The system clipboard; an empty one when the machine has none.</summary>
    IClipboard Clipboard => NullClipboard.Instance;

    /// <summary>Whether the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the program keeps running while its window is in the background or minimised.</summary>
    bool RunInBackground { get; set; }

    /// <summary>Waits as the backend's pacing requires and returns the seconds the new frame covers.</summary>
    float NextFrameTime();

    /// <summary>Queues the input events that arrived since the previous frame.</summary>
    void PollInput(InputState input);

    /// <summary>Runs after a frame was drawn (screenshots and the like).</summary>
    void AfterFrame(Engine engine);
}
