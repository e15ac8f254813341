using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Widgets;

// Canvas units are pixels; the grid's object is 350 wide and its top-left corner is at window (100, 50). Cells are
// 100 × 50 with gaps of 10 across and 20 down, and 5 of padding.
public sealed class GridLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));

    public void Dispose() => _host.Dispose();

    public static TheoryData<GridConstraint, int, int, (int Column, int Row)[], Vector2> Layouts => new()
    {
        // Three columns, filled row by row: the seventh child starts the third row.
        { GridConstraint.FixedColumnCount, 3, 7, [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2)], new Vector2(330, 200) },

        // Two rows, filled column by column.
        { GridConstraint.FixedRowCount, 2, 5, [(0, 0), (0, 1), (1, 0), (1, 1), (2, 0)], new Vector2(330, 130) },

        // As many columns as fit 350: (350 − 10 + 10) / 110 is 3.
        { GridConstraint.Flexible, 0, 4, [(0, 0), (1, 0), (2, 0), (0, 1)], new Vector2(330, 130) },
        { GridConstraint.FixedColumnCount, 3, 0, [], Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Children_take_their_cells_from_the_top_left_and_the_content_size_follows(
        GridConstraint constraint, int count, int children, (int Column, int Row)[] cells, Vector2 contentSize)
    {
        var grid = new GridLayout { CellSize = new(100, 50), Spacing = new(10, 20), Padding = 5f, Constraint = constraint, ConstraintCount = count };
        var owner = new SceneObject("Grid")
        {
            Rect = RectTransform.At(new Vector2(0f, 1f), new Vector2(100, -50), new Vector2(350, 0), new Vector2(0f, 1f)),
            Components = { grid },
        };
        for (var i = 0; i < children; i++)
        {
            owner.AddChild(new SceneObject($"Cell{i}") { Rect = new RectTransform(), Components = { new Image() } });
        }

        owner.AddChild(new SceneObject("Hidden") { Active = false, Rect = new RectTransform() });
        _host.Scene.Add(new SceneObject("UI") { Components = { new Canvas { ReferenceResolution = new Vector2(1280, 720) } }, Children = { owner } });
        _host.RunFrames();

        for (var i = 0; i < children; i++)
        {
            var rect = _host.ScreenRectOf(_host.Scene.Find($"UI/Grid/Cell{i}")!)!.Value;
            var (column, row) = cells[i];
            Assert.Equal(new Vector2(105 + (column * 110), 55 + (row * 70)), rect.Min);
            Assert.Equal(new Vector2(100, 50), rect.Size);
        }

        Assert.Equal(contentSize, grid.ContentSize);
        Assert.Equal(contentSize.Y, owner.Rect!.SizeDelta.Y);
    }
}
