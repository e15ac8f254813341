using System.Numerics;

using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// Lays the active children out in rows of equal cells from the top left, as many to a row as the object's width
/// holds, and makes the object tall enough for them each frame, so that a scroll view above it knows how far it scrolls.
/// </summary>
public sealed class CellGridLayout : Component
{
    /// <summary>The size of one cell in canvas units.</summary>
    public Vector2 CellSize { get; set; } = new(160f, 160f);

    /// <summary>The gap between cells.</summary>
    public float Spacing { get; set; } = 16f;

    /// <summary>Space around the cells.</summary>
    public float Padding { get; set; } = 16f;

    /// <summary>Places the children at once.</summary>
    public void Arrange()
    {
        var width = OwnWidth();
        var columns = Math.Max(1, (int)((width - (2f * Padding) + Spacing) / (CellSize.X + Spacing)));
        var index = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.Rect is not { } rect)
            {
                continue;
            }

            var column = index % columns;
            var row = index / columns;
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(0f, 1f);
            rect.Pivot = new Vector2(0f, 1f);
            rect.SizeDelta = CellSize;
            rect.AnchoredPosition = new Vector2(Padding + (column * (CellSize.X + Spacing)), -(Padding + (row * (CellSize.Y + Spacing))));
            index++;
        }

        var rows = (index + columns - 1) / columns;
        var height = rows == 0 ? 0f : (2f * Padding) + (rows * CellSize.Y) + ((rows - 1) * Spacing);
        if (SceneObject.Rect is { } own && own.AnchorMin.Y == own.AnchorMax.Y)
        {
            own.SizeDelta = own.SizeDelta with { Y = height };
        }
    }

    /// <inheritdoc />
    protected override void Update() => Arrange();

    // The width follows from the rectangles between the canvas and this object, the same way the canvas lays them out.
    private float OwnWidth()
    {
        if (Engine is not { } engine || SceneObject.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return CellSize.X;
        }

        return SizeOf(SceneObject, canvas.SizeFor(engine.Backend.WindowSize)).X;
    }

    private static Vector2 SizeOf(SceneObject target, Vector2 canvasSize)
    {
        if (target.GetComponent<Canvas>() != null)
        {
            return canvasSize;
        }

        var parentSize = target.Parent is { } parent ? SizeOf(parent, canvasSize) : canvasSize;
        return target.Rect is { } rect ? rect.SizeIn(parentSize) : parentSize;
    }
}
