using System.Numerics;

using Ninefold.Platform.Rendering;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// Anchors its object's rectangle to the backend's safe area, so that the object and its children keep out of the
/// window's inset edges. It belongs on a direct child of a canvas root, whose rectangle is the whole window. It fits
/// when it is enabled and again in every frame in which the safe area differs from the one it last fitted; the
/// rectangle's offsets are kept, so with zero offsets it fills the safe area exactly.
/// </summary>
public sealed class SafeAreaFitter : Scene.Component
{
    /// <summary>The safe area last fitted, in window pixels (y down); all zero before the first fit.</summary>
    public Rect LastSafeArea { get; private set; }

    /// <summary>The anchors (as shares of the window, y up) that make a rectangle cover a safe area of a window.</summary>
    public static (Vector2 Min, Vector2 Max) AnchorsFor(Rect safeArea, Vector2 windowSize)
    {
        if (windowSize.X <= 0f || windowSize.Y <= 0f)
        {
            return (Vector2.Zero, Vector2.One);
        }

        // The safe area is measured from the top; anchors from the bottom.
        var min = new Vector2(safeArea.x / windowSize.X, (windowSize.Y - safeArea.y - safeArea.height) / windowSize.Y);
        var max = new Vector2((safeArea.x + safeArea.width) / windowSize.X, (windowSize.Y - safeArea.y) / windowSize.Y);
        return (min, max);
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Fit(force: true);

    /// <inheritdoc />
    protected internal override void Update() => Fit(force: false);

    private void Fit(bool force)
    {
        if (Engine is not { } engine)
        {
            return;
        }

        var area = engine.Backend.SafeArea;
        if (!force && area == LastSafeArea)
        {
            return;
        }

        LastSafeArea = area;
        SceneObject.Rect ??= Scene.RectTransform.Stretch();
        var (min, max) = AnchorsFor(area, engine.Backend.WindowSize);
        SceneObject.Rect.AnchorMin = min;
        SceneObject.Rect.AnchorMax = max;
    }
}
