using System.Numerics;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// The root of an interface tree. It scales a reference resolution to the window (matching width and height halfway,
/// in log space, or, expanding, so that the whole reference resolution fits) and lays its children out in canvas units
/// with y pointing up.
/// </summary>
public sealed class Canvas : Scene.Component
{
    /// <summary>The resolution the interface is authored for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// Whether the canvas is never narrower or shorter than the reference resolution: the scale fits the reference into
    /// the window, and <see cref="MatchWidthOrHeight"/> is not used. A layout made for the reference then fits a window of any shape.
    /// </summary>
    public bool Expand { get; set; }

    /// <summary>Canvas units to window pixels for a window size.</summary>
    public float ScaleFor(Vector2 windowSize)
    {
        if (windowSize.X <= 0 || windowSize.Y <= 0)
        {
            return 1f;
        }

        if (Expand)
        {
            return MathF.Min(windowSize.X / ReferenceResolution.X, windowSize.Y / ReferenceResolution.Y);
        }

        var logWidth = MathF.Log2(windowSize.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(windowSize.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * MatchWidthOrHeight));
    }

    /// <summary>The canvas size in canvas units for a window size.</summary>
    public Vector2 SizeFor(Vector2 windowSize) => windowSize / ScaleFor(windowSize);

    /// <summary>Turns a window pixel position (y down) into canvas units (y up).</summary>
    public Vector2 WindowToCanvas(Vector2 windowPosition, Vector2 windowSize)
    {
        var scale = ScaleFor(windowSize);
        return new Vector2(windowPosition.X / scale, (windowSize.Y - windowPosition.Y) / scale);
    }

    /// <summary>Visits every active object of this canvas in drawing order.</summary>
    public void Walk<TVisitor>(Vector2 windowSize, ref TVisitor visitor)
        where TVisitor : IUiVisitor
    {
        var scale = ScaleFor(windowSize);
        var size = windowSize / scale;
        var root = SceneObject;
        var node = new UiNode(root, new Rendering.Rect(0, 0, windowSize.X, windowSize.Y), 1f, scale, true, true);
        var group = root.GetComponent<CanvasGroup>() is { Enabled: true } enabledGroup ? enabledGroup : null;
        if (group != null)
        {
            node = node with { Alpha = group.Alpha, Interactable = group.Interactable, BlocksRaycasts = group.BlocksRaycasts };
        }

        if (!visitor.Visit(node))
        {
            return;
        }

        var layout = new Layout(windowSize.Y, scale, Vector2.Zero, Vector2.One);
        foreach (var child in root.Children)
        {
            WalkChild(child, layout, Vector2.Zero, size, node, ref visitor);
        }
    }

    private static void WalkChild<TVisitor>(Scene.SceneObject target, Layout parent, Vector2 parentMin, Vector2 parentSize, UiNode parentNode, ref TVisitor visitor)
        where TVisitor : IUiVisitor
    {
        if (!target.ActiveSelf || target.IsDestroyed)
        {
            return;
        }

        Layout layout;
        Vector2 min;
        Vector2 size;
        if (target.Rect is { } rect)
        {
            size = rect.SizeIn(parentSize);
            var pivot = rect.PivotIn(parentMin, parentSize);
            var localScale = target.Transform.LocalScale;
            layout = parent.Child(pivot, new Vector2(localScale.X, localScale.Y));
            min = -size * rect.Pivot;
        }
        else
        {
            layout = parent;
            min = parentMin;
            size = parentSize;
        }

        var node = parentNode with { Object = target, ScreenRect = layout.ToScreen(min, size), Scale = layout.PixelScale };
        var group = target.GetComponent<CanvasGroup>() is { Enabled: true } enabledGroup ? enabledGroup : null;
        if (group != null)
        {
            node = node with
            {
                Alpha = node.Alpha * group.Alpha,
                Interactable = node.Interactable && group.Interactable,
                BlocksRaycasts = node.BlocksRaycasts && group.BlocksRaycasts,
            };
        }

        if (!visitor.Visit(node))
        {
            return;
        }

        if (target.GetComponent<RectMask>() is { Enabled: true })
        {
            node = node with { Clip = node.Clip is { } outer ? Intersect(outer, node.ScreenRect) : node.ScreenRect };
        }

        foreach (var child in target.Children)
        {
            WalkChild(child, layout, min, size, node, ref visitor);
        }
    }

    private static Rendering.Rect Intersect(Rendering.Rect a, Rendering.Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rendering.Rect.FromMinMax(min, max);
    }

    private readonly record struct Layout(float WindowHeight, float RootScale, Vector2 Offset, Vector2 LocalScale)
    {
        public float PixelScale => RootScale * MathF.Abs(LocalScale.Y);

        public Layout Child(Vector2 pivot, Vector2 scale) => this with { Offset = Offset + (pivot * LocalScale), LocalScale = LocalScale * scale };

        public Rendering.Rect ToScreen(Vector2 min, Vector2 size)
        {
            var canvasMin = Offset + (min * LocalScale);
            var canvasSize = size * LocalScale;
            var x = canvasMin.X * RootScale;
            var width = canvasSize.X * RootScale;
            var top = WindowHeight - ((canvasMin.Y + canvasSize.Y) * RootScale);
            var height = canvasSize.Y * RootScale;
            if (width < 0)
            {
                x += width;
                width = -width;
            }

            if (height < 0)
            {
                top += height;
                height = -height;
            }

            return new Rendering.Rect(x, top, width, height);
        }
    }
}
