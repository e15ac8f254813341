using System.Diagnostics;
using System.Numerics;

using Ninefold.Platform.Audio;
using Ninefold.Platform.Input;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Headless;

/// <summary>
/// An engine on the headless backend with the steps a test script needs: run frames, run until a condition holds,
/// move and press the pointer, click an object by path, type text.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Makes a host over a resource store (code templates only when none is given) and an audio device (silent when none is given).</summary>
    public HeadlessHost(ResourceStore? resources = null, Vector2? windowSize = null, IAudioDevice? audio = null)
    {
        Backend = new HeadlessBackend(windowSize, audio: audio);
        Engine = new Engine(Backend, resources ?? new ResourceStore(null)) { ExceptionMode = ComponentExceptionMode.Throw };
    }

    /// <summary>Makes a host over an engine already built on a <see cref="HeadlessBackend"/>.</summary>
    public HeadlessHost(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Backend = engine.Backend as HeadlessBackend
            ?? throw new ArgumentException("The engine does not run on the headless backend.", nameof(engine));
        Engine = engine;
    }

    /// <summary>The engine under test.</summary>
    public Engine Engine { get; }

    /// <summary>The headless backend.</summary>
    public HeadlessBackend Backend { get; }

    /// <summary>The running scene.</summary>
    public Scene.Scene Scene => Engine.Scene;

    /// <summary>Runs a number of frames.</summary>
    public void RunFrames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>Runs frames until a condition holds; fails after a number of frames or seconds of real time.</summary>
    /// <remarks>The condition is asked once before each frame, so a condition that takes something (a message) is safe.</remarks>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 100_000, double maxSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; !condition(); frame++)
        {
            if (frame >= maxFrames || clock.Elapsed.TotalSeconds > maxSeconds)
            {
                throw new TimeoutException($"Still waiting for {what} after {frame} frames and {clock.Elapsed.TotalSeconds:0.0} s.");
            }

            if (frame >= 50)
            {
                // Past the first frames the wait is for another thread (the network): give it the processor.
                Thread.Sleep(1);
            }

            Engine.RunFrame();
        }
    }

    /// <summary>Moves the pointer to a window position.</summary>
    public void MovePointer(Vector2 position) => Engine.Input.QueuePointerMove(position);

    /// <summary>Presses the primary button at a window position.</summary>
    public void Press(Vector2 position) => Engine.Input.QueuePointerPress(position);

    /// <summary>Releases the primary button at a window position.</summary>
    public void Release(Vector2 position) => Engine.Input.QueuePointerRelease(position);

    /// <summary>Presses and releases at a window position and runs one frame.</summary>
    public void ClickAt(Vector2 position) => Engine.ClickAt(position);

    /// <summary>Clicks the centre of the interface object at a scene path (or found by name) and runs one frame.</summary>
    public void Click(string pathOrName) => ClickAt(CentreOf(pathOrName));

    /// <summary>Drags from the centre of one interface object to the centre of another, each found by path or name.</summary>
    public void Drag(string from, string to, int moves = PointerSteps.DragMoves) => Engine.Drag(CentreOf(from), CentreOf(to), moves);

    /// <summary>Drags between two window positions, as <see cref="PointerSteps.Drag"/> does.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = PointerSteps.DragMoves) => Engine.Drag(from, to, moves);

    /// <summary>The window position of the centre of an interface object found by path or name.</summary>
    public Vector2 CentreOf(string pathOrName) => Engine.CentreOf(pathOrName);

    /// <summary>The window rectangle of an interface object, or none when it is not on an active canvas.</summary>
    public Rendering.Rect? ScreenRectOf(SceneObject target) => Engine.ScreenRectOf(target);

    /// <summary>Types a text into the focused field and runs one frame.</summary>
    public void Type(string text)
    {
        Engine.Input.QueueText(text);
        RunFrames();
    }

    /// <summary>Presses a key and runs one frame.</summary>
    public void PressKey(Key key)
    {
        Engine.Input.QueueKey(key);
        RunFrames();
    }

    /// <summary>Quits the application and frees the engine.</summary>
    public void Dispose() => Engine.Dispose();
}
