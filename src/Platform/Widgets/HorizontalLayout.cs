using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>Lines up the active children that have rectangles in a row centred on this object, each frame.</summary>
public sealed class HorizontalLayout : Component
{
    /// <summary>The gap between children in canvas units.</summary>
    public float Spacing { get; set; } = 40f;

    /// <summary>Places the children at once.</summary>
    public void Arrange()
    {
        var total = 0f;
        var count = 0;
        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveSelf && child.Rect is { } rect)
            {
                total += rect.SizeDelta.X;
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        total += Spacing * (count - 1);
        var left = -total / 2f;
        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveSelf && child.Rect is { } rect)
            {
                var centre = left + (rect.SizeDelta.X * rect.Pivot.X);
                rect.AnchoredPosition = rect.AnchoredPosition with { X = centre };
                left += rect.SizeDelta.X + Spacing;
            }
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Arrange();
}
