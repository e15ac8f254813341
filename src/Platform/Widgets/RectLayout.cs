using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>Where interface objects lie: sizes in canvas units and rectangles in window pixels.</summary>
public static class RectLayout
{
    /// <summary>
    /// The size of an object in canvas units for a window size: a canvas root has the canvas's size, an object without
    /// a rectangle its parent's, any other the size its rectangle takes in its parent (local scales left out).
    /// </summary>
    public static Vector2 SizeOf(SceneObject target, Vector2 windowSize)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetComponent<Canvas>() is { } canvas && (target.Parent == null || target.Rect == null))
        {
            return canvas.SizeFor(windowSize);
        }

        if (target.Parent == null)
        {
            return target.Rect?.SizeIn(Vector2.Zero) ?? Vector2.Zero;
        }

        var parentSize = SizeOf(target.Parent, windowSize);
        return target.Rect?.SizeIn(parentSize) ?? parentSize;
    }

    /// <summary>The size of an object in canvas units for its engine's window; zero outside a running scene.</summary>
    public static Vector2 SizeOf(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Engine is { } engine ? SizeOf(target, engine.Backend.WindowSize) : Vector2.Zero;
    }

    /// <summary>The window rectangle of an interface object, or none when it is not on an active canvas.</summary>
    public static Rect? ScreenRectOf(Engine engine, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(target);
        var visitor = new Locator(target);
        foreach (var root in engine.Scene.Roots)
        {
            if (root.ActiveSelf && root.GetComponent<Canvas>() is { Enabled: true } canvas)
            {
                canvas.Walk(engine.Backend.WindowSize, ref visitor);
            }
        }

        return visitor.Found;
    }

    private struct Locator(SceneObject target) : IUiVisitor
    {
        public Rect? Found { get; private set; }

        public bool Visit(in UiNode node)
        {
            if (node.Object == target)
            {
                Found = node.ScreenRect;
                return false;
            }

            return Found == null;
        }
    }
}
