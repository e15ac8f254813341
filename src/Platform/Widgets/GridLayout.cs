using System.Numerics;

using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// Lays the active children that have rectangles out in cells of one size from the top-left corner, each frame, and
/// makes this object large enough for them along each axis on which its anchors are equal. Each child is anchored to
/// the top-left corner and takes the cell's size.
/// </summary>
public sealed class GridLayout : Component
{
    /// <summary>The size of every cell in canvas units.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>The gaps between columns (x) and between rows (y).</summary>
    public Vector2 Spacing { get; set; } = new(12f, 12f);

    /// <summary>Space between the edges and the outer cells.</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>How the number of columns or rows is decided.</summary>
    public GridConstraint Constraint { get; set; } = GridConstraint.FixedColumnCount;

    /// <summary>The number of columns or rows the constraint fixes (at least one).</summary>
    public int ConstraintCount { get; set; } = 4;

    /// <summary>The number of columns and rows after the last arrangement.</summary>
    public (int Columns, int Rows) Cells { get; private set; }

    /// <summary>The size the cells take with spacing and padding, after the last arrangement.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>The position of a cell's top-left corner from this object's top-left corner (x right, y up, so y is negative).</summary>
    public Vector2 CellPosition(int column, int row) =>
        new(Padding + (column * (CellSize.X + Spacing.X)), -(Padding + (row * (CellSize.Y + Spacing.Y))));

    /// <summary>Places the children at once.</summary>
    public void Arrange()
    {
        var count = 0;
        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveSelf && child.Rect != null)
            {
                count++;
            }
        }

        var fixedCount = Math.Max(1, ConstraintCount);
        var byColumns = Constraint != GridConstraint.FixedRowCount;
        var across = Constraint switch
        {
            GridConstraint.Flexible => FittingColumns(),
            _ => fixedCount,
        };
        var along = count == 0 ? 0 : ((count - 1) / across) + 1;
        var columns = byColumns ? Math.Min(across, Math.Max(count, 1)) : along;
        var rows = byColumns ? along : Math.Min(across, Math.Max(count, 1));
        if (count == 0)
        {
            columns = 0;
            rows = 0;
        }

        var index = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.Rect is not { } rect)
            {
                continue;
            }

            var column = byColumns ? index % across : index / across;
            var row = byColumns ? index / across : index % across;
            rect.Anchor = new Vector2(0f, 1f);
            rect.Pivot = new Vector2(0f, 1f);
            rect.SizeDelta = CellSize;
            rect.AnchoredPosition = CellPosition(column, row);
            index++;
        }

        Cells = (columns, rows);
        ContentSize = new Vector2(Extent(columns, CellSize.X, Spacing.X), Extent(rows, CellSize.Y, Spacing.Y));
        if (SceneObject.Rect is { } own)
        {
            var size = own.SizeDelta;
            own.SizeDelta = new Vector2(
                own.AnchorMin.X == own.AnchorMax.X ? ContentSize.X : size.X,
                own.AnchorMin.Y == own.AnchorMax.Y ? ContentSize.Y : size.Y);
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Arrange();

    private float Extent(int cells, float cell, float gap) => cells == 0 ? 0f : (2f * Padding) + (cells * cell) + ((cells - 1) * gap);

    private int FittingColumns()
    {
        var width = RectLayout.SizeOf(SceneObject).X - (2f * Padding);
        var fitting = (int)MathF.Floor((width + Spacing.X) / (CellSize.X + Spacing.X));
        return Math.Max(1, fitting);
    }
}
