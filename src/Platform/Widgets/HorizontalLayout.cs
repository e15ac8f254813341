using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// Lines up the active children that have rectangles in a row, each frame: centred on this object, or, with
/// <see cref="FromLeft"/>, from the left edge with this object made wide enough for them (the content of a sideways
/// scroll view). Children keep their own width.
/// </summary>
public sealed class HorizontalLayout : Component
{
    /// <summary>The gap between children in canvas units.</summary>
    public float Spacing { get; set; } = 40f;

    /// <summary>Whether children are anchored to the left edge and stacked from it, rather than centred.</summary>
    public bool FromLeft { get; set; }

    /// <summary>Space left of the first and right of the last child, when stacked from the left.</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>The width of the row with spacing (and padding, when stacked from the left), after the last arrangement.</summary>
    public float ContentWidth { get; private set; }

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

        total += Spacing * Math.Max(0, count - 1);
        var padding = FromLeft ? Padding : 0f;
        ContentWidth = count == 0 ? 0f : total + (2f * padding);
        var left = FromLeft ? padding : -total / 2f;
        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveSelf && child.Rect is { } rect)
            {
                if (FromLeft)
                {
                    rect.AnchorMin = rect.AnchorMin with { X = 0f };
                    rect.AnchorMax = rect.AnchorMax with { X = 0f };
                }

                var centre = left + (rect.SizeDelta.X * rect.Pivot.X);
                rect.AnchoredPosition = rect.AnchoredPosition with { X = centre };
                left += rect.SizeDelta.X + Spacing;
            }
        }

        if (FromLeft && SceneObject.Rect is { } own && own.AnchorMin.X == own.AnchorMax.X)
        {
            own.SizeDelta = own.SizeDelta with { X = ContentWidth };
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Arrange();
}
