/*
 * Runs one scroll view over four content layouts, a column, a row and two grids, to show that the
 * content's length, the scroll limits and the clipping agree whichever way it scrolls. Each test
 * calls Build for a kind, which adds the scene and runs frames so that the layout has sized the
 * content. The test then moves the view by wheel, drag or ScrollTo and compares positions. Input
 * is queued on the host and read back only after a frame has run.
 */
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Widgets;

// Canvas units are pixels here. The viewport is 600 × 400 at the window's centre (x 340 to 940, y 160 to 560); each
// layout holds twenty 100 × 100 children.
public sealed class ScrollLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));

    public void Dispose() => _host.Dispose();

    public enum Kind
    {
        Vertical,
        Horizontal,
        /// <summary>
        /// Two columns are fixed, so twenty cells make ten rows and the content is longer than the
        /// viewport only downwards.
        /// </summary>
        GridDown,
        /// <summary>
        /// Two rows are fixed, so the same twenty cells make ten columns and the content runs to
        /// the right.
        /// </summary>
        GridAcross,
    }

    // A list of 20 with 10 between is 20 × 100 + 19 × 10 = 2190 long; a grid two cells across with 10 between and 10
    // padding is 10 cells long: 10 + 10 × 100 + 9 × 10 + 10 = 1110. The most it scrolls is that less the viewport.
    [Theory]
    [InlineData(Kind.Vertical, 0f, 1790f)]
    [InlineData(Kind.Horizontal, 1590f, 0f)]
    [InlineData(Kind.GridDown, 0f, 710f)]
    [InlineData(Kind.GridAcross, 510f, 0f)]
    public void The_content_scrolls_by_wheel_and_drag_and_stops_at_both_ends(Kind kind, float maxX, float maxY)
    {
        var scroll = Build(kind);
        Assert.Equal(new Vector2(maxX, maxY), scroll.MaxPosition);

        // The wheel scrolls the view under the pointer, so the pointer has to rest on the
        // viewport, here at its centre, before any wheel input is queued.
        _host.MovePointer(new Vector2(640, 360));
        _host.Engine.Input.QueueWheel(-2f);
        _host.RunFrames();
        // Two steps of 100 give 200 on the axis that scrolls. The one wheel drives a horizontal
        // view as well, and the locked axis stays at 0.
        Assert.Equal(new Vector2(maxX > 0 ? 200f : 0f, maxY > 0 ? 200f : 0f), scroll.Position);

        // A hundred steps ask for 10000, far past each limit, so the position must stop at the end
        // exactly.
        _host.Engine.Input.QueueWheel(-100f);
        _host.RunFrames();
        Assert.Equal(new Vector2(maxX, maxY), scroll.Position);

        _host.Engine.Input.QueueWheel(100f);
        _host.RunFrames();
        Assert.Equal(Vector2.Zero, scroll.Position);

        // Dragging up and left moves the content further along; dragging past the start leaves it there.
        _host.Drag(new Vector2(700, 400), new Vector2(580, 280), moves: 1);
        // The pointer went 120 left and 120 up in one move, and the whole distance counts, with
        // none lost to telling a drag from a click.
        Assert.Equal(new Vector2(maxX > 0 ? 120f : 0f, maxY > 0 ? 120f : 0f), scroll.Position);
        // This drag goes back by 320 and 270, more than the 120 scrolled, so it ends at the start
        // in every kind.
        _host.Drag(new Vector2(580, 280), new Vector2(900, 550), moves: 1);
        Assert.Equal(Vector2.Zero, scroll.Position);
    }

    [Theory]
    [InlineData(Kind.Vertical, 0, 110)]
    [InlineData(Kind.Horizontal, 110, 0)]
    [InlineData(Kind.GridDown, 0, 110)]
    [InlineData(Kind.GridAcross, 110, 0)]
    public void The_first_child_moves_with_the_scroll_and_is_clipped_to_the_viewport(Kind kind, float dx, float dy)
    {
        var scroll = Build(kind);
        var first = _host.Scene.Find("UI/View/Content/Item0")!;
        var before = _host.ScreenRectOf(first)!.Value;

        // Both axes are asked for 110, but only the one the view scrolls may move, which is why
        // each row expects a 0 for the other.
        scroll.ScrollTo(new Vector2(110, 110));
        _host.RunFrames();

        var after = _host.ScreenRectOf(first)!.Value;
        Assert.Equal(before.Min - new Vector2(dx, dy), after.Min);
        // The point lies 5 pixels inside the item's new rectangle. The item is 100 long and has
        // moved 110, so even with the grid's padding of 10 it ends at the viewport's edge, and the
        // mask must keep the ray from hitting it.
        Assert.Null(_host.Engine.Pointer.Raycast(new Vector2(before.x + 5, before.y + 5) - new Vector2(dx, dy)));
    }

    private ScrollView Build(Kind kind)
    {
        // The cast in the first arm gives the tuples a common type, since the layouts share only a
        // base class. The flags and the content's anchors must match the layout's direction, or
        // the content would grow along an axis that does not scroll.
        var (layout, vertical, horizontal, contentRect) = kind switch
        {
            Kind.Vertical => ((Component)new VerticalLayout { Spacing = 10f, Padding = 0f }, true, false, TopStretch()),
            Kind.Horizontal => (new HorizontalLayout { FromLeft = true, Spacing = 10f, Padding = 0f }, false, true, LeftStretch()),
            Kind.GridDown => (new GridLayout { CellSize = new(100, 100), Spacing = new(10, 10), Padding = 10f, Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 2 }, true, false, TopStretch()),
            _ => (new GridLayout { CellSize = new(100, 100), Spacing = new(10, 10), Padding = 10f, Constraint = GridConstraint.FixedRowCount, ConstraintCount = 2 }, false, true, LeftStretch()),
        };
        var content = new SceneObject("Content") { Rect = contentRect, Components = { layout } };
        for (var i = 0; i < 20; i++)
        {
            // Anchors and pivot at the top left with a fixed size keep an item at 100 × 100
            // whatever the size of the content.
            content.AddChild(new SceneObject($"Item{i}")
            {
                Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), SizeDelta = new Vector2(100, 100) },
                Components = { new Image() },
            });
        }

        // The view scrolls the very object that is added below as its child, so both must be given
        // the same content.
        var scroll = new ScrollView { Content = content, Vertical = vertical, Horizontal = horizontal, WheelStep = 100f };
        _host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas { ReferenceResolution = new Vector2(1280, 720) } },
            Children =
            {
                new SceneObject("View")
                {
                    Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 400f)),
                    Components = { new Image(), new RectMask(), scroll },
                    Children = { content },
                },
            },
        });
        // Callers read MaxPosition and the item rectangles straight after this, so the layout must
        // have run by then.
        _host.RunFrames(2);
        return scroll;
    }

    /// <summary>
    /// Spans the viewport's width along its top edge with no height of its own. The layout supplies
    /// the height, and the top pivot makes it grow downwards.
    /// </summary>
    private static RectTransform TopStretch() =>
        new() { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0f, 1f), SizeDelta = Vector2.Zero };

    /// <summary>
    /// Spans the viewport's height along its left edge with no width of its own, so the layout's
    /// width extends to the right from the left pivot.
    /// </summary>
    private static RectTransform LeftStretch() =>
        new() { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), SizeDelta = Vector2.Zero };
}
