using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// Stacks the active children that have rectangles from the top down and makes this object tall enough for them,
/// each frame. Children are anchored to the top edge and keep their own height.
/// </summary>
public sealed class VerticalLayout : Component
{
    /// <summary>The gap between children in canvas units.</summary>
    public float Spacing { get; set; } = 12f;

    /// <summary>Space above the first and below the last child.</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>The height of the stacked children with spacing and padding, after the last arrangement.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Places the children at once.</summary>
    public void Arrange()
    {
        var top = Padding;
        var any = false;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.Rect is not { } rect)
            {
                continue;
            }

            rect.AnchorMin = rect.AnchorMin with { Y = 1f };
            rect.AnchorMax = rect.AnchorMax with { Y = 1f };
            rect.Pivot = rect.Pivot with { Y = 1f };
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = -top };
            top += rect.SizeDelta.Y + Spacing;
            any = true;
        }

        ContentHeight = any ? top - Spacing + Padding : 0f;
        if (SceneObject.Rect is { } own && own.AnchorMin.Y == own.AnchorMax.Y)
        {
            own.SizeDelta = own.SizeDelta with { Y = ContentHeight };
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Arrange();
}
