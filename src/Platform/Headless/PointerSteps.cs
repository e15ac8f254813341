using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Headless;

/// <summary>
/// A test script's pointer steps on any engine, headless or in a window: find where an interface object is drawn,
/// click, drag. Each step queues its input as a player's would arrive and runs the frames that see it.
/// </summary>
public static class PointerSteps
{
    /// <summary>The number of pointer moves, one a frame, between the press and the release of a drag.</summary>
    public const int DragMoves = 4;

    /// <summary>Presses and releases at a window position and runs one frame.</summary>
    public static void ClickAt(this Engine engine, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Input.QueuePointerMove(position);
        engine.Input.QueuePointerPress(position);
        engine.Input.QueuePointerRelease(position);
        engine.RunFrame();
    }

    /// <summary>
    /// Drags as a player does between two window positions: press on the first and run a frame, move over
    /// <paramref name="moves"/> frames, release on the second and run a frame. The engine's pointer events see the press,
    /// the drag past its threshold, the end of the drag and the drop on what lies under the release.
    /// </summary>
    public static void Drag(this Engine engine, Vector2 from, Vector2 to, int moves = DragMoves)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfLessThan(moves, 1);
        engine.Input.QueuePointerMove(from);
        engine.Input.QueuePointerPress(from);
        engine.RunFrame();
        for (var step = 1; step <= moves; step++)
        {
            engine.Input.QueuePointerMove(Vector2.Lerp(from, to, (float)step / moves));
            engine.RunFrame();
        }

        engine.Input.QueuePointerRelease(to);
        engine.RunFrame();
    }

    /// <summary>The window position of the centre of an interface object found by path or name.</summary>
    public static Vector2 CentreOf(this Engine engine, string pathOrName)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var target = engine.Scene.Find(pathOrName) ?? throw new InvalidOperationException($"Nothing named {pathOrName} is active.");
        return engine.ScreenRectOf(target)?.Center ?? throw new InvalidOperationException($"{pathOrName} is not on a canvas.");
    }

    /// <summary>The window position of the centre of an interface object.</summary>
    public static Vector2 CentreOf(this Engine engine, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return engine.ScreenRectOf(target)?.Center ?? throw new InvalidOperationException($"{target.Name} is not on a shown canvas.");
    }

    /// <summary>The window rectangle of an interface object, or none when it is not on an active canvas.</summary>
    public static Rect? ScreenRectOf(this Engine engine, SceneObject target) => RectLayout.ScreenRectOf(engine, target);
}
